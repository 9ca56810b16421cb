using System.Numerics;
using Fernhaul.Cameras;
using Fernhaul.Engine;
using Fernhaul.Hud;
using Fernhaul.Machines;
using Fernhaul.Scenarios;
using Fernhaul.Testing;

namespace Fernhaul.Content.Tests.Logs;

/// <summary>The work camera of the crane machines in the baked Map 1 scene.</summary>
public class WorkCameraTests
{
    /// <summary>
    /// Crane work switches the view to the machine's work camera, framing the tool near the middle
    /// of the screen with nothing of the machine in between; driving again, or the camera button,
    /// gives the view back to the vehicle camera.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Crane_work_views_the_tool_through_the_work_camera_until_driving_or_the_camera_button(int mission)
    {
        using var host = BakedContent.Host().OpenMission(mission).ClickBriefingOk();
        var machine = MissionSteps.Mission.PlayerVehicle().GameObject;
        var work = machine.RequireInChildren<WorkCamera>();
        var chase = InScene.First<Fernhaul.Kits.Vehicles.ChaseCamera>().Require<Camera>();
        host.StepSeconds(1);
        Assert.Same(chase, Camera.Main);

        host.SwitchMode();
        host.StepSeconds(1);
        Assert.True(work.Shown);
        var camera = work.Require<Camera>();
        Assert.Same(camera, Camera.Main);
        Assert.False(chase.Enabled);
        Vector3 tool = machine.GetComponentInChildren<LoggerHook>() is { } hook ? hook.Transform.TransformPoint(new Vector3(0, -0.75f, 0))
            : machine.RequireInChildren<HarvesterSaw>().Grip;
        var onScreen = camera.WorldToScreenPoint(tool);
        Assert.True(onScreen.Z > 0, "the tool is behind the camera");
        Assert.InRange(onScreen.X, host.Runtime.ScreenWidth * 0.3f, host.Runtime.ScreenWidth * 0.7f);
        Assert.InRange(onScreen.Y, host.Runtime.ScreenHeight * 0.2f, host.Runtime.ScreenHeight * 0.8f);
        var eye = camera.Transform.Position;
        Assert.DoesNotContain(Physics.RaycastAll(eye, Vector3.Normalize(tool - eye), Vector3.Distance(eye, tool) - 1f),
            h => h.Rigidbody == machine.GetComponent<Rigidbody>());

        // The trees' crowns are cleared from its view, not from the covered camera's.
        Assert.Same(camera, InScene.First<Terrain>().HideTreesFrom);

        // A drag with the right mouse button turns it round the tool.
        var before = camera.Transform.Position;
        host.Input.SetMousePosition(new Vector2(600, 300));
        host.Input.SetMouseButton(1, true);
        host.Step();
        host.Input.SetMousePosition(new Vector2(700, 300));
        host.Step();
        host.Input.SetMouseButton(1, false);
        host.StepSeconds(1);
        Assert.True(Vector3.Distance(before, camera.Transform.Position) > 1f, "the drag did not turn the camera");

        host.SwitchMode();
        host.Step(2);
        Assert.False(work.Shown);
        Assert.True(chase.Enabled);
        Assert.Same(chase, Camera.Main);

        // The camera button in crane work steps the work camera aside for the camera it picks.
        host.SwitchMode();
        host.Step(2);
        Assert.True(work.Shown);
        Running.Cameras.SwitchCamera();
        host.Step(2);
        Assert.False(work.Shown);
        Assert.True(chase.Enabled);     // the chase camera's own camera draws again; its controller is the one switched off
    }
}
