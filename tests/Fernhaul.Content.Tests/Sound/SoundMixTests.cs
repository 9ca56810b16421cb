/*
 * Plays missions and small purpose-built scenes without a screen and judges the sound by numbers:
 * pitch, level, frequency band and how often each clip started. A Recording is attached to the
 * host before the scene loads, stepping the host fills it, and the tests then query it in seconds
 * of recorded time. Mission opens a Map 1 mission this way, and Level measures a single loop under
 * given settings. The last test measures nothing; it checks that scenes, vehicles and built maps
 * carry their sound components and clips.
 */
using System.Numerics;
using Fernhaul.Content.Audio;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Forest;
using Fernhaul.Hud;
using Fernhaul.Machines;
using Fernhaul.Missions;
using Fernhaul.Sound;
using Fernhaul.Scenarios;
using Fernhaul.Testing;

namespace Fernhaul.Content.Tests.Sound;

/// <summary>What the game plays, recorded headless from the mixer and measured.</summary>
public class SoundMixTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>Opens a Map 1 mission with the recording attached, hints read, briefing closed.</summary>
    private static (HeadlessHost Host, Recording Mix) Mission(int mission, int truck = 0)
    {
        // The caller owns the returned host and must dispose it; the recording stays readable as
        // long as it is held.
        var host = BakedContent.Host();
        // Attached before the load, so that voices started by the scene's own start-up are counted
        // too.
        var mix = Recording.Attach(host);
        StaticData.CurrentMap = MapType.Map1;
        StaticData.CurrentMission = mission;
        StaticData.SelectedTruckId = truck;
        // Emptied just before the load, so the later search for "missing clip" sees only lines
        // from this mission.
        host.Runtime.ClearLog();
        host.Runtime.Scenes.LoadNow(1);
        // Marked before the first step, so no hint window comes up over the briefing button that
        // is tapped next.
        foreach (var part in Running.Tutorial.listOfWindows.SelectMany(w => w.listOfParts)) part.showed = true;
        host.Step();
        host.Tap(MissionSteps.BriefingOk);
        return (host, mix);
    }

    [Fact]
    public void A_minute_of_driving_a_mission_never_clips_and_the_engine_note_rises_with_the_gas()
    {
        var (host, mix) = Mission(0);
        // A deconstructed tuple can't be declared with using, so the host gets a second name here
        // just to be disposed at the end.
        using var _ = host;
        var truck = Running.Mission.PlayerVehicle().Require<Fernhaul.Kits.Vehicles.VehicleController>();
        var start = mix.Seconds;
        host.StepSeconds(3);
        // Skips the first second, leaving the engine time to settle. Pitch takes the median over
        // overlapping windows, so a few stray readings don't move the result.
        var idle = mix.Pitch(start + 1, start + 3);
        host.KeyDown(Key.W);
        host.StepSeconds(5);
        var rpm = truck.EngineRpm;
        // Only the last 1.5 of the five seconds count, once the engine has had time to rev up.
        // With an idle note of 20 Hz, the gas note would have to pass 25 Hz.
        var gas = mix.Pitch(mix.Seconds - 1.5f, mix.Seconds);
        Assert.True(gas > idle * 1.25f, $"engine pitch at idle {idle:0.0} Hz, at full gas {gas:0.0} Hz ({rpm:0} rpm)");

        // Braking, shifting, rolling on: a minute of it stays under the limiter's ceiling.
        host.StepSeconds(20);
        host.KeyUp(Key.W);
        host.KeyDown(Key.S);
        host.StepSeconds(4);
        host.KeyUp(Key.S);
        // Fills up to a minute from the start mark: 3 + 5 + 20 + 4 seconds are used, so about 28
        // remain, with no key held. The check below allows a tenth of a second for rounding to
        // whole frames.
        host.StepSeconds(60 - (mix.Seconds - start));
        Assert.True(mix.Seconds - start >= 59.9f);
        output.WriteLine($"engine pitch {idle:0.0} Hz at idle, {gas:0.0} Hz at full gas ({rpm:0} rpm); peak of the minute {mix.Peak():0.000}");
        // The lower bound matters as well: a silent recording would stay under the ceiling and
        // prove nothing.
        Assert.InRange(mix.Peak(), 0.05f, SoundMixer.Ceiling + 1e-4f);
        // Exactly one start in the whole recording means that the ambience, like the engine below,
        // runs on as one loop and isn't restarted by driving or gear changes.
        Assert.Equal(1, mix.Starts(SoundSet.AmbienceForest));
        Assert.Equal(1, mix.Starts(SoundSet.EngineCabOver));
        Assert.True(mix.Starts(SoundSet.ShiftClunk) >= 1);
        Assert.DoesNotContain(host.Runtime.LogLines, l => l.Message.Contains("missing clip", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, SoundSet.Win, SoundSet.Lose)]
    [InlineData(false, SoundSet.Lose, SoundSet.Win)]
    public void A_result_plays_its_jingle_once_and_the_paused_world_holds_its_loops(bool win, string jingle, string other)
    {
        var (host, mix) = Mission(0);
        using var _ = host;
        host.StepSeconds(1);
        var at = mix.Seconds;
        // The reference level is the last half second of the running world, taken before the
        // result changes anything.
        var before = mix.Rms(at - 0.5f, at);
        if (win) Running.Game.Win(); else Running.Game.Lose();
        host.StepSeconds(3);
        Assert.Equal(1, mix.Starts(jingle));
        Assert.Equal(0, mix.Starts(other));
        // The jingle is heard over the world, which the result popup's pause holds silent after it.
        Assert.True(mix.Rms(at, at + 0.8f) > before, $"{mix.Rms(at, at + 0.8f)} after, {before} before");
        // Measured from 2.2 s after the result, when the jingle should have died away, so loops
        // still sounding under the pause would show up here.
        Assert.True(mix.Rms(at + 2.2f, at + 3f) < before / 3, $"{mix.Rms(at + 2.2f, at + 3f)} while paused, {before} before");
        if (!win) return;
        // The doubled reward's count-up on the win popup ticks, a dozen times a second at most.
        var gold = ((WinPopup)MissionHud.Current.Present("the mission's display").WinPopup.Present("the win popup"))._goldText.Present("the win popup's gold");
        var ticking = mix.Seconds;
        // The text changes on each of the 60 frames, so a tick for every change would give about
        // 60 starts; the range of 10 to 13 shows that the ticks are rate-limited.
        for (var frame = 0; frame < 60; frame++) { gold.Text = (frame * 3).ToString(System.Globalization.CultureInfo.InvariantCulture); host.Step(); }
        Assert.InRange(mix.Starts(SoundSet.GoldTick, ticking), 10, 13);
    }

    [Fact]
    public void A_moving_crane_joint_adds_the_hydraulic_whine_which_ends_within_a_third_of_a_second_of_the_stop()
    {
        using var host = BakedContent.Host();
        var mix = Recording.Attach(host);
        host.LoadScene(CraneYard.Build);
        // The 60 frames after the lift leave a quiet stretch at the end in which the whine's stop
        // can be measured.
        var frames = CraneYard.LiftFrames + 60;
        var lastKey = CraneYard.LiftScript.Max(s => s.To);
        var sounds = InScene.First<MachineSounds>();
        var fastest = 0f;
        for (var frame = 1; frame <= frames; frame++)
        {
            // A key is down from the frame after its start up to and including its end: from 20 to
            // 50 it is held on frames 21 to 50. The input is set before the step that uses it.
            foreach (var (key, from, to) in CraneYard.LiftScript) host.Input.SetKey(key, frame > from && frame <= to);
            host.Step();
            fastest = MathF.Max(fastest, sounds.JointSpeed);
        }
        // Guards the measurements below: without real joint movement, the comparison of bands
        // would say nothing about the whine.
        Assert.True(fastest > 0.1f, $"the fastest joint moved at {fastest} of full speed");
        // Turns a frame number into recording time, which works because the recording is attached
        // before the first step and grows by the time of each frame.
        float At(int frame) => frame * host.FrameTime;
        const float low = 700, high = 1100;
        // Other machine sounds reach into this band too, so the whine is judged against the band's
        // own level before the crane moves, not against a fixed value.
        var still = mix.BandRms(At(2), At(18), low, high);
        var moving = mix.BandRms(At(160), At(230), low, high);
        var stopped = mix.BandRms(At(lastKey) + 0.3f, At(frames), low, high);
        Assert.True(moving > still * 2, $"whine band: {still} still, {moving} moving");
        Assert.True(stopped < still * 1.3f, $"whine band: {still} before, {stopped} from 0.3 s after the stop");
        Assert.True(mix.Starts(SoundSet.HydraulicWhine) >= 1);
        Assert.True(mix.Starts(SoundSet.GrappleClamp) >= 1);
    }

    [Fact]
    public void A_felled_tree_cracks_and_crashes_once()
    {
        using var host = BakedContent.Host();
        var mix = Recording.Attach(host);
        // Assigned inside the scene callback below, which has to run before the first use; null!
        // only quiets the compiler until then.
        HarvesterSaw saw = null!;
        host.LoadScene(_ =>
        {
            var ground = new GameObject("Ground");
            // A box one unit high centred at -0.5 has its top face at height 0.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
            var feller = MachineTemplates.Build(VehicleType.Feller);
            // Kinematic, so gravity and contact with the tree can't shift the machine and the saw
            // stays where the pine is placed.
            feller.Require<Rigidbody>().IsKinematic = true;
            saw = feller.RequireInChildren<HarvesterSaw>();
        });
        host.Step(2);
        var pine = new GameObject("Pine");
        // Placed in the saw's own space, half a unit along its Z axis, so the trunk stands at the
        // head however the template poses it.
        pine.Transform.Position = saw.Transform.TransformPoint(new Vector3(0, 0.15f, 0.5f));
        var capsule = pine.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 8;
        // Half of the height of 8, so the trunk runs from the pine's origin up to 8 instead of
        // reaching below it.
        capsule.Center = new Vector3(0, 4, 0);
        pine.AddComponent<Rigidbody>().IsKinematic = true;
        var tree = pine.AddComponent<Tree>();
        host.Step(2);
        // The saw has to have noticed the trunk during the two steps above; otherwise the cut
        // below would have nothing to work on.
        Assert.Equal(HarvesterSaw.HarvesterSawState.Busy, saw.State);
        saw.SawEnable();
        host.StepSeconds(1);
        // Lets go of the trunk so that it can topple. If no tree is held the call is skipped, and
        // the checks after it decide.
        saw.Require<HarvesterSaw>().grabbedTree?.OnUngrabbed(saw.Transform);
        host.StepSeconds(8);
        // The dot product is the cosine of the tilt, so below 0.5 means leaning more than 60
        // degrees from upright.
        Assert.True(Vector3.Dot(tree.Transform.Up, Vector3.UnitY) < 0.5f, $"the tree stands at {tree.Transform.Up}");
        Assert.Equal(1, mix.Starts(SoundSet.SawCut));
        Assert.Equal(1, mix.Starts(SoundSet.TreeCrack));
        Assert.Equal(1, mix.Starts(SoundSet.TreeCrash));
    }

    /// <summary>
    /// The scales are ratios of level, not of slider position: a master of 50 gives 0.25, as 0.5
    /// squared does. Master acts on both buses, while Effects and Music act on one each. The last
    /// row expects silence on both because MuteWhenUnfocused is set and the game has lost focus.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 100, false, 1f, 1f)]
    [InlineData(50, 100, 100, false, 0.25f, 0.25f)]
    [InlineData(100, 0, 100, false, 0f, 1f)]
    [InlineData(100, 100, 0, false, 1f, 0f)]
    [InlineData(100, 70, 30, true, 0f, 0f)]
    public void Sound_settings_scale_the_recording(int master, int effects, int music, bool unfocused, float effectsScale, float musicScale)
    {
        var settings = new AudioSettings { Master = master, Effects = effects, Music = music, MuteWhenUnfocused = true };
        // Dividing by the same clip at full cancels the clip's own loudness and the source's
        // volume of 0.8, leaving only what the settings do.
        Assert.Equal(effectsScale, Level(SoundSet.EngineCabOver, AudioBus.World, settings, unfocused) / Level(SoundSet.EngineCabOver, AudioBus.World), 0.02f);
        Assert.Equal(musicScale, Level(SoundSet.MenuMusic, AudioBus.Music, settings, unfocused) / Level(SoundSet.MenuMusic, AudioBus.Music), 0.02f);
    }

    /// <summary>The level of one loop played for two seconds in a scene that applies <paramref name="settings"/> (none: all at full).</summary>
    private static float Level(string clip, AudioBus bus, AudioSettings? settings = null, bool unfocused = false)
    {
        using var host = BakedContent.Host();
        var mix = Recording.Attach(host);
        // Saved before the scene loads, so that the SceneSounds added below finds them. Without
        // settings neither step happens, which gives the reference level.
        settings?.Save(host.Services.Prefs);
        host.LoadScene(_ =>
        {
            if (settings is not null) new GameObject("Scene").AddComponent<SceneSounds>();
            var source = new GameObject("Loop").AddComponent<AudioSource>();
            source.Clip = SoundContent.Clip(clip);
            source.Bus = bus;
            source.Loop = true;
            source.Volume = 0.8f;
            source.PlayOnAwake = true;
        });
        AudioSystem.Of(host.Runtime).Focused = !unfocused;
        host.StepSeconds(2);
        // Leaves out the first second, so the start of the loop and the applying of the settings
        // don't colour the level.
        return mix.Rms(1, 2);
    }

    [Fact]
    public void Every_scene_has_its_sound_manager_and_every_vehicle_starts_with_all_its_clips()
    {
        using var host = BakedContent.Host();
        host.Runtime.Scenes.LoadNow(0);
        host.Step();
        Assert.NotNull(AudioManager.instance);
        Assert.All(SoundSet.All, s => Assert.NotNull(AudioManager.sounds[s.Name].Samples));

        var (map1, _) = Mission(0);
        using var __ = map1;
        Assert.NotNull(AudioManager.instance);
        foreach (var vehicle in Running.Game.vehicles)
        {
            Assert.NotNull(vehicle);
            // Vehicles are switched on one at a time and stepped twice, so that each runs its
            // start-up and would log a missing clip before the check after the loop.
            vehicle.GameObject.SetActive(true);
            map1.Step(2);
            Assert.True(vehicle.GetComponent<MachineSounds>(), $"{vehicle.Name} has no sounds");
            vehicle.GameObject.SetActive(false);
        }
        Assert.DoesNotContain(map1.Runtime.LogLines, l => l.Message.Contains("missing clip", StringComparison.Ordinal));

        using var built = BakedContent.Host();
        // Registered before any map is built, as building draws on these resources.
        MapBundles.RegisterResources(built.Runtime.GetOrAddSystem<AssetRegistry>());
        using (built.Runtime.HoldCallbacks())
            foreach (var map in ShapedMaps.All)
            {
                var roots = map.Build();
                // Single fails on none as well as on two, so each map must bring exactly one
                // AudioManager, inactive objects included.
                var manager = roots.SelectMany(r => r.GetComponentsInChildren<AudioManager>(true)).Single();
                Assert.Equal(SoundSet.All.Length, manager.clips.Length);
                Assert.Equal(SceneAudio.Of(map.World.Map).Ground, roots.SelectMany(r => r.GetComponentsInChildren<SceneSounds>(true)).Single().groundSound);
                // A downloaded map carries its sound: the bundle's policy takes every sound component of it.
                Assert.All(roots.SelectMany(r => r.GetComponentsInChildren<Component>(true)).Where(c => c.GetType().Namespace == typeof(SceneSounds).Namespace),
                    c => Assert.True(DLCSystem.BundleScenePolicy.Maps.AllowsComponent(c.GetType()), c.GetType().Name));
                // Destroyed before the next map is built, so that the maps don't pile up in the
                // one host they share.
                foreach (var r in roots) EngineObject.DestroyNow(r);
            }
    }
}
