using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Menu;
using Fernhaul.Missions;

namespace Fernhaul.Sound;

/// <summary>
/// The menu's interface sounds that follow what happened rather than a button: a purchase (the gold
/// went down), a refusal for want of gold (the information popup says so), and a map's download
/// finishing.
/// </summary>
public class MenuSounds : Behaviour
{
    private float _gold = float.NaN;
    private bool _refusing;
    private readonly Dictionary<string, bool> _downloaded = new(StringComparer.Ordinal);
    private float _checkIn;

    protected override void OnFrame()
    {
        var gold = StaticData.Gold;
        if (!float.IsNaN(_gold) && gold < _gold) GameSounds.PlayInterface("buy");
        _gold = gold;

        var popup = MenuManager.Instance?._infoPopup;
        var text = popup && popup.GameObject.ActiveInHierarchy && popup._textInfo ? popup._textInfo.Text : null;
        var refusing = text is ShopBlock.NotEnoughGoldText or UpgradeScreen.NotEnoughGoldText;
        if (refusing && !_refusing) GameSounds.PlayInterface("no_gold");
        _refusing = refusing;

        if ((_checkIn -= Time.UnscaledDeltaTime) > 0) return;
        _checkIn = 0.25f;
        var dlc = DLCSystem.DLCManager.Instance;
        foreach (var map in Enum.GetValues<MapType>())
        {
            if (MissionScenes.SourceOf(map, GameObject.Runtime.Scenes.SceneCountInBuild).Bundle is not { } bundle) continue;
            var now = dlc.IsDLCDownloaded(bundle);
            if (_downloaded.TryGetValue(bundle, out var before) && now && !before) GameSounds.PlayInterface("download_done");
            _downloaded[bundle] = now;
        }
    }
}
