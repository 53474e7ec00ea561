using Platform.Assets;
using Platform.Audio;
using Platform.CameraRig;
using Platform.Input;
using Platform.Physics;
using Platform.Pool;
using Platform.Prefs;
using Platform.Render;
using Platform.Services;
using Platform.Tween;
using Platform.UI;

namespace Platform.Core;

/// <summary>
/// Makes every system of an engine, once, in one order: the game host and the tests' worlds both
/// call it right after making the engine. Look-ups (<see cref="Engine.GetSystem{T}"/>) only look up.
/// When each system runs in a frame is not this order's business: <see cref="FrameStage"/> says.
/// </summary>
public static class EngineSystems
{
    /// <summary>Installs the standard systems into <paramref name="engine"/> (set <see cref="Engine.Lockstep"/> first) and returns it.</summary>
    public static Engine InstallAll(Engine engine)
    {
        engine.AddSystem(new RenderWorld());
        engine.AddSystem(new InputSystem(engine));
        // Routes what the input read, so it comes after it.
        engine.AddSystem(new EventSystem(engine));
        engine.AddSystem(new BackKey(engine));
        engine.AddSystem(new FocusNavigator(engine));
        engine.AddSystem(new AudioSystem(engine));
        engine.AddSystem(new PreferencesStore(engine));
        TemplateLoader.InstallPending(engine);
        engine.AddSystem(new PhysicsWorld(engine));
        engine.AddSystem(new TweenManager(engine));
        engine.AddSystem(new CameraRigSystem());
        engine.AddSystem(new ParticleMeshes());
        engine.AddSystem(new ObjectPool());
        engine.AddSystem(new AdNetwork(engine));
        engine.AddSystem(new SocialSdk(engine));
        engine.AddSystem(new MobileAnalytics(engine));
        engine.AddSystem(new EngineAnalytics());
        engine.AddSystem(new Haptics());
        return engine;
    }
}
