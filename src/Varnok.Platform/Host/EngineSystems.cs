using Varnok.Platform.Physics;
using Varnok.Platform.Rendering;
using Varnok.Platform.Services;
using Varnok.Platform.UI;
using Varnok.Platform.Vehicles;

namespace Varnok.Platform.Host;

/// <summary>
/// Every system of the engine, in one list: the order here is the order they are installed in when a host
/// starts the engine and the order they are reset in when the next run starts. Within the frame each runs at
/// its phase and order (see <see cref="FramePhase"/>). Hosts pass <see cref="windowed"/> or <see cref="headless"/>
/// (tests may pass fewer); content adds its own with <see cref="Engine.RegisterContentSystems"/>.
/// </summary>
public static class EngineSystems
{
    public static readonly IEngineSystem input =
        new EngineSystem("input", FramePhase.EarlyUpdate, Input.frameOrder, Input.Update, Input.ResetState);
    public static readonly IEngineSystem networkPoll =
        new EngineSystem("network poll", FramePhase.EarlyUpdate, NetworkPoll.frameOrder, NetworkPoll.Step, NetworkPoll.Reset);
    /// <summary>Layout and pointer events early in the frame; drawing in the render phase.</summary>
    public static readonly IEngineSystem ui =
        new EngineSystem("ui", FramePhase.EarlyUpdate, UISystem.eventsOrder, null, UISystem.ResetState, UISystem.Install);
    public static readonly IEngineSystem physics =
        new EngineSystem("physics", FramePhase.FixedStep, 0, PhysicsWorld.FixedStep, PhysicsWorld.Reset);
    /// <summary>The vehicle package's registry (player car and camera, on-screen controls, skid marks, effect settings).</summary>
    public static readonly IEngineSystem vehicles =
        EngineSystem.State("vehicles", () => { VehicleSceneManager.ResetState(); CarEffects.ResetState(); CarTyreSmoke.ResetState(); });
    public static readonly IEngineSystem tweens =
        new EngineSystem("tweens", FramePhase.PostUpdate, 0, TweenSystem.Step, TweenSystem.Reset);
    public static readonly IEngineSystem animation =
        new EngineSystem("animation", FramePhase.PostUpdate, 10, AnimationSystem.Step, AnimationSystem.Reset);
    public static readonly IEngineSystem audio =
        new EngineSystem("audio", FramePhase.PostUpdate, 100, AudioSystem.Step, AudioSystem.ResetState);
    /// <summary>The scene's cameras, lights and renderers (kept headless too); draws only while a window is open.</summary>
    public static readonly IEngineSystem renderer =
        new EngineSystem("renderer", FramePhase.Render, 0, SceneRenderer.RenderFrame, RenderWorld.Reset);
    /// <summary>The ad network's clock-driven placements; also the game services' request log.</summary>
    public static readonly IEngineSystem adNetwork =
        new EngineSystem("ad network", FramePhase.EarlyUpdate, 50, AdNetwork.Tick, () => { AdNetwork.ResetState(); GameServices.ResetState(); });
    public static readonly IEngineSystem scripting =
        new EngineSystem("scripting channel", FramePhase.EndOfFrame, ScriptRunner.frameOrder, ScriptRunner.StepAll, ScriptRunner.ResetRunning);
    /// <summary>BeginDrawing before the renderer, screenshots after the UI, EndDrawing at the very end of the frame.</summary>
    public static readonly IEngineSystem windowHost =
        new EngineSystem("window host", FramePhase.Render, WindowHost.BeginDrawingOrder, null, null, WindowHost.InstallDrawing);

    /// <summary>The game in a window.</summary>
    public static readonly IReadOnlyList<IEngineSystem> windowed =
        [input, networkPoll, ui, physics, vehicles, tweens, animation, audio, renderer, adNetwork, scripting, windowHost];

    /// <summary>Tests, bots and --headless: everything but the window.</summary>
    public static readonly IReadOnlyList<IEngineSystem> headless = windowed.Where(s => s != windowHost).ToArray();

    /// <summary><see cref="headless"/> without <paramref name="left"/> (for tests that check what a missing system means).</summary>
    public static IReadOnlyList<IEngineSystem> HeadlessWithout(params IEngineSystem[] left) => headless.Where(s => !left.Contains(s)).ToArray();
}
