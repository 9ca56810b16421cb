using System.Numerics;
using Fernhaul.Autoplay;
using Fernhaul.Data;

namespace Fernhaul.Content;

/// <summary>Codes of a map's mission table: which kind of mission a row is.</summary>
public enum MissionCode { Dt0, Dt0m, Dt1, DTt, DTt1, DLt, DDt, Df, DTf, DDf, Dm, U, Utr, UT, H, HT, F, E }

/// <summary>One row of a map's table as written: the code, the machine, and for an evacuation the car's model.</summary>
public sealed record TableRow(MissionCode Code, VehicleType Vehicle);

/// <summary>
/// The rules that turn a map's table of codes into missions: the difficulty of each index, the
/// route lengths, mud, limits and targets it sets, the routes picked along the road graph, and the
/// briefings filled in with the map's place names.
/// </summary>
public static class MissionRules
{
    /// <summary>Difficulty of mission <paramref name="index"/> of <paramref name="count"/>.</summary>
    public static float Difficulty(float baseline, float span, int index, int count) => baseline + span * index / Math.Max(1, count - 1);

    public static float RouteLength(float d, bool finale) => Round(Round(600 + 300 * d, 50) * (finale ? 1.3f : 1), 50);

    public static int MudSections(float d, MissionCode code) => (int)MathF.Floor(d) + (code == MissionCode.Dt0m ? 1 : 0);

    public static float Factor(float d) => 1.8f - 0.15f * d;

    /// <summary>A drive's time limit (seconds, up to 10) for a route of <paramref name="length"/> metres through <paramref name="mud"/> mud sections.</summary>
    public static float DriveLimit(float d, float length, int mud) => Up(Factor(d) * (length / 6f + 20 * mud), 10);

    public static int UploadTarget(float d) => 3 + (int)MathF.Round(1.25f * d, MidpointRounding.AwayFromZero);

    public static float UploadLimit(float d, int n, float distance) => Up(Factor(d) * (40 * n + n * 2 * distance / 3f + 30), 10);

    public static float HarvestLimit(float d, int n) => Up(Factor(d) * (35 * n + 60), 10);

    public static int ForwarderTarget(float d) => 4 + (int)MathF.Round(1.5f * d, MidpointRounding.AwayFromZero);

    public static float ForwarderDistance(float d) => Round(300 + 150 * d, 50);

    public static int LostLogsLimit(float d) => Math.Max(2, 4 - (int)MathF.Floor(d));

    public static int DamageLimit(float d) => Math.Max(2, 5 - (int)MathF.Floor(d));

    public static (float Car, float Garage) Evacuation(float d) => (Round(150 + 100 * d, 50), Round(300 + 200 * d, 50));

    /// <summary>Pile-to-zone distance of an upload the limit is reckoned with.</summary>
    public static float PileDistance(float d) => d < 1 ? 0 : d < 2.5f ? 25 : 50;

    private static float Round(float v, float step) => MathF.Round(v / step, MidpointRounding.AwayFromZero) * step;
    private static float Up(float v, float step) => MathF.Ceiling(v / step - 1e-4f) * step;

    public static string Clock(float seconds)
    {
        var s = (int)MathF.Round(seconds);
        return $"{s / 60}:{s % 60:00}";
    }

    /// <summary>What the deep stretches of a map's roads are, as a briefing says it.</summary>
    public const string DeepMud = "deep mud";

    /// <summary>The briefing of a code, filled in (<paramref name="deep"/>: what a road deep in the map's dirt zones is).</summary>
    public static string Briefing(MissionCode code, string place = "", float limit = 0, int n = 0, string machine = "", string car = "", string deep = DeepMud) => code switch
    {
        MissionCode.Dt0 => $"Drive the empty truck to {place}. Follow the arrow.",
        MissionCode.Dt0m => $"Take the empty truck to {place}. The road is {deep}: use LOW gear or DIFF LOCK.",
        MissionCode.Dt1 => $"Your truck is loaded. Deliver the logs to {place}.",
        MissionCode.DTt or MissionCode.DTt1 => $"{Capital(place)} needs the load now: you have {Clock(limit)}.",
        MissionCode.DLt => $"Bumpy road to {place}. Lose {limit} logs and the delivery fails.",
        MissionCode.DDt => $"The road to {place} is narrow. {limit} hard hits and the load is ruined.",
        MissionCode.Df => $"The machines at {place} are running dry. Bring them fuel.",
        MissionCode.DTf => $"A harvester at {place} is about to stop. Deliver fuel within {Clock(limit)}.",
        MissionCode.DDf => $"Take the fuel truck through the rocks to {place}. {limit} hard hits and the tank leaks.",
        MissionCode.Dm => $"Move the {machine} to the new cutting block at {place}.",
        MissionCode.U => $"Put {n} logs from the pile into the marked zone.",
        MissionCode.Utr => $"A truck is waiting at {place}. Load {n} logs onto it.",
        MissionCode.UT => $"The train leaves soon: load {n} logs into the zone within {Clock(limit)}.",
        MissionCode.H => $"Fell {n} trees in the marked block.",
        MissionCode.HT => $"The block must be cleared fast: fell {n} trees within {Clock(limit)}.",
        MissionCode.F => $"Load {n} logs onto the forwarder's bunk and haul them to {place}.",
        MissionCode.E => $"A {car} broke down near {place}. Tow it to the garage.",
        _ => throw new ArgumentOutOfRangeException(nameof(code)),
    };

    private static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    public static bool IsTruckDrive(MissionCode c) => c is MissionCode.Dt0 or MissionCode.Dt0m or MissionCode.Dt1 or MissionCode.DTt or MissionCode.DTt1 or MissionCode.DLt or MissionCode.DDt;
    public static bool IsFuel(MissionCode c) => c is MissionCode.Df or MissionCode.DTf or MissionCode.DDf;
    public static bool IsLoaded(MissionCode c) => c is MissionCode.Dt1 or MissionCode.DTt1 or MissionCode.DLt or MissionCode.DDt;

    public static MissionKind KindOf(MissionCode c) => c switch
    {
        MissionCode.DTt or MissionCode.DTt1 or MissionCode.DTf => MissionKind.Timed,
        MissionCode.DLt => MissionKind.LostLogs,
        MissionCode.DDt or MissionCode.DDf => MissionKind.DamageLimit,
        MissionCode.U or MissionCode.Utr => MissionKind.Upload,
        MissionCode.UT => MissionKind.UploadOnTime,
        MissionCode.H => MissionKind.Harvest,
        MissionCode.HT => MissionKind.HarvestOnTime,
        MissionCode.F => MissionKind.Forwarder,
        MissionCode.E => MissionKind.Evacuation,
        _ => MissionKind.Delivery,
    };
}

/// <summary>
/// Lengths and mud of the ways between a map's places along its road graph: the graph's first
/// waypoints are the places' centres, in the map's place order.
/// </summary>
public sealed class PlaceRoutes
{
    private readonly RoadGraph _graph;
    private readonly (float Length, int Mud, List<int> Path)[,] _routes;

    public PlaceRoutes(RoadGraph graph, int places)
    {
        _graph = graph;
        _routes = new (float, int, List<int>)[places, places];
        for (var a = 0; a < places; a++)
            for (var b = 0; b < places; b++)
            {
                var path = a == b ? [a] : graph.Path(a, b) ?? [];
                float length = 0;
                var mud = 0;
                for (var i = 1; i < path.Count; i++)
                {
                    length += Vector3.Distance(graph.points[path[i - 1]], graph.points[path[i]]);
                    if (graph.IsMud(path[i]) && !graph.IsMud(path[i - 1])) mud++;
                }
                _routes[a, b] = (path.Count == 0 ? float.PositiveInfinity : length, mud, path);
            }
    }

    public float Length(int a, int b) => _routes[a, b].Length;
    public int Mud(int a, int b) => _routes[a, b].Mud;
    public IReadOnlyList<Vector3> Points(int a, int b) => [.. _routes[a, b].Path.Select(i => _graph.points[i])];
}
