/*
 * Tests which colliders the upload zone and the cargo area count as logs. The first test lets
 * physics drop a log and a crate into a trigger box and counts LogUpload; the second calls the
 * cargo area's exit handler directly, without a physics step, and counts LogFellOut.
 */
using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Missions;
using Fernhaul.Tests.Forest;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Missions;

/// <summary>The upload zone's and the cargo area's log events.</summary>
public class ZoneEventsTests
{
    [Fact]
    public void A_log_falling_into_an_upload_zone_is_reported_and_a_crate_is_not()
    {
        using var host = new HeadlessHost();
        UploadZone zone = null!;
        host.LoadScene(_ =>
        {
            var ground = new GameObject("Ground");
            // 1 m thick and centred at -0.5, the ground has its top at y = 0. The zone stands on
            // it up to y = 3 and both bodies start above that, so each has to enter the trigger
            // while falling.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
            var area = new GameObject("UploadZone");
            area.Transform.Position = new Vector3(0, 1.5f, 0);
            var box = area.AddComponent<BoxCollider>();
            box.Size = new Vector3(6, 3, 6);
            box.IsTrigger = true;
            zone = area.AddComponent<UploadZone>();
            LogHolderTests.MakeLog("PileLog_1", new Vector3(0, 5, 0));
            var crate = new GameObject("Crate");
            crate.Transform.Position = new Vector3(1.5f, 6, 0);
            crate.AddComponent<BoxCollider>().Size = Vector3.One;
            crate.AddComponent<Rigidbody>();
        });
        var uploads = 0;
        zone.LogUpload += () => uploads++;
        // Under normal gravity a fall of 6 m takes about 1.1 s, so both bodies are down in time.
        host.StepSeconds(2);
        Assert.Equal(1, uploads);
    }

    [Fact]
    public void A_cargo_area_reports_a_log_leaving_it_only_for_a_collider_that_carries_a_log()
    {
        using var host = new HeadlessHost();
        CargoArea area = null!;
        Collider log = null!, stone = null!;
        host.LoadScene(_ =>
        {
            area = new GameObject("CargoArea").AddComponent<CargoArea>();
            log = LogHolderTests.MakeLog("Log_1", new Vector3(0, 0, 10)).Require<Collider>();
            area.Logs = [log.Require<Fernhaul.Forest.Log>()];
            var go = new GameObject("Stone");
            stone = go.AddComponent<BoxCollider>();
        });
        var fell = 0;
        area.LogFellOut += () => fell++;
        area.OnTriggetExit(stone);
        area.OnTriggetExit(log);
        Assert.Equal(1, fell);
        // Reporting the fall does not take the log off the area's list.
        Assert.Single(area.Logs);
    }
}
