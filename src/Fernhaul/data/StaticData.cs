using Fernhaul.Engine;

namespace Fernhaul.Data;

/// <summary>
/// Run-time state that carries the player's choices from scene to scene for as long as the game
/// runs. Only <see cref="Gold"/> is saved. Each running game has its own (two games in one process
/// never share it): the properties read and write the state of the game current on this thread.
/// </summary>
public static class StaticData
{
    /// <summary>The state of one running game, kept by its runtime.</summary>
    public sealed class State : EngineSystem
    {
        public Dictionary<MapType, int[]> MissionsWithTrucks = CreateMissionsWithTrucks();
        public float Gold;
        public int SelectedTruckId;
        public bool CrossPromoShowed;
        public bool KostilBool;
        public int CurrentMission;
        public MapType CurrentMap = MapType.Map1;

        /// <summary>Raised when <see cref="StaticData.Gold"/> was set: the gold labels show the new amount.</summary>
        public event Action? GoldChanged;

        internal void RaiseGoldChanged() => GoldChanged?.Invoke();
    }

    /// <summary>The state of the game current on this thread; throws when no game is current.</summary>
    public static State Current => Runtime.Current.GetOrAddSystem<State>();

    /// <summary>The state of <paramref name="runtime"/>.</summary>
    public static State Of(Runtime runtime) => runtime.GetOrAddSystem<State>();

    /// <summary>0-based mission indices, per map, that are played with the player's chosen truck.</summary>
    public static Dictionary<MapType, int[]> MissionsWithTrucks { get => Current.MissionsWithTrucks; set => Current.MissionsWithTrucks = value; }

    public static float Gold
    {
        get => Current.Gold;
        set
        {
            var state = Current;
            state.Gold = value;
            state.RaiseGoldChanged();
        }
    }

    /// <summary>Index into <see cref="TrucksData.Trucks"/> of the truck chosen in the shop; not saved.</summary>
    public static int SelectedTruckId { get => Current.SelectedTruckId; set => Current.SelectedTruckId = value; }

    /// <summary>The cross-promotion banner was shown since the game started.</summary>
    public static bool CrossPromoShowed { get => Current.CrossPromoShowed; set => Current.CrossPromoShowed = value; }

    /// <summary>The menu's greeting popup was shown since the game started.</summary>
    public static bool KostilBool { get => Current.KostilBool; set => Current.KostilBool = value; }

    public static int CurrentMission { get => Current.CurrentMission; set => Current.CurrentMission = value; }

    public static MapType CurrentMap { get => Current.CurrentMap; set => Current.CurrentMap = value; }

    /// <summary>True when mission <paramref name="missionIndex"/> of <paramref name="map"/> is played with the chosen truck.</summary>
    public static bool IsTruckMission(MapType map, int missionIndex) =>
        MissionsWithTrucks.TryGetValue(map, out var list) && Array.IndexOf(list, missionIndex) >= 0;

    /// <summary>The missions played with the chosen truck in a new game, per map.</summary>
    public static Dictionary<MapType, int[]> CreateMissionsWithTrucks() => new()
    {
        [MapType.Map1] = [0, 3, 4, 6, 7, 9, 11, 12, 13],
        [MapType.Map2] = [0, 2, 5, 8, 9, 11, 12, 14, 17, 18, 21, 22, 27, 28],
        [MapType.Map3] = [2, 4, 9, 16, 19, 24, 27, 29],
        [MapType.Map4] = [4, 10, 19, 21, 27, 34],
        [MapType.Map5] = [4, 6, 9, 11, 15, 17, 20, 22],
        [MapType.Map6] = [0, 3, 4, 6, 7, 9, 10, 12, 13, 15, 17, 19],
    };
}
