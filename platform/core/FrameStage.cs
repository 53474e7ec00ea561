namespace Platform.Core;

/// <summary>
/// The stages of one frame, in the order <see cref="Engine.Tick"/> runs them, and what runs in
/// each. Work joins a stage with <see cref="Engine.Register(FrameStage, Action)"/>; the engine's
/// own work is registered by the engine, the systems' by their constructors, when
/// <see cref="EngineSystems.InstallAll"/> makes them. Every system has a stage of its own, so the
/// order between systems is the order of this list, never the order they were made in. Anything
/// else registered for a stage (a test's probe) runs after what the stage already holds.
/// </summary>
public enum FrameStage
{
    // ---- Frame start ----

    /// <summary>InputSystem: the events queued since the last frame become this frame's state.</summary>
    Input,

    /// <summary>
    /// AudioSystem: playing sounds move on by the real time since the last frame, before anything
    /// this frame starts a sound (which then goes out from its beginning).
    /// </summary>
    Audio,

    /// <summary>
    /// AdNetwork: what the ads did since the last frame reaches the game. It runs before the UI,
    /// so a show asked for by this frame's tap is heard on the next frame, never in the same one.
    /// </summary>
    Ads,

    /// <summary>SocialSdk: an initialisation asked for in an earlier frame completes.</summary>
    Social,

    /// <summary>EventSystem: this frame's presses, releases, clicks and drags reach the UI (after <see cref="Input"/> read them).</summary>
    UiRouting,

    /// <summary>BackKey: a back press (Escape, the pad's B) reaches the topmost open panel that joined.</summary>
    BackKey,

    /// <summary>FocusNavigator: arrow keys, the d-pad and the stick move the focus between buttons; confirm presses it.</summary>
    Focus,

    /// <summary>TemplateLoader: templates whose worker part is over are built, in the order their loads started.</summary>
    Templates,

    /// <summary>Engine: scene loads move on; a prepared scene is built and activated.</summary>
    Scenes,

    /// <summary>Engine: Start of the components added since the last frame.</summary>
    Starts,

    // ---- Each fixed step: none, one or several a frame, as the fixed clock falls due ----

    /// <summary>PhysicsWorld: one physics step of the fixed delta time.</summary>
    Physics,

    /// <summary>Engine: the components' fixed updates.</summary>
    FixedUpdate,

    /// <summary>PhysicsWorld: the step's contact and trigger callbacks.</summary>
    Contacts,

    // ---- The rest of the frame ----

    /// <summary>Engine: Start of the components the fixed steps added.</summary>
    LateStarts,

    /// <summary>Engine: the components' updates.</summary>
    Update,

    /// <summary>Engine: tasks (coroutines) move on.</summary>
    Tasks,

    /// <summary>Engine: the components' late updates.</summary>
    LateUpdate,

    /// <summary>TweenManager: running tweens move on (tweens made during the step start next frame).</summary>
    Tweens,

    /// <summary>The backend draws the frame (none in a plain headless engine).</summary>
    Render,

    /// <summary>Engine: tasks waiting for the end of the frame go on.</summary>
    EndOfFrame,

    /// <summary>AudioSystem: the sound is mixed into the output, after the game code, so a sound started this frame goes out at once.</summary>
    AudioMix,

    /// <summary>PreferencesStore: changed preferences are written.</summary>
    Save,

    /// <summary>Engine: destroyed objects go.</summary>
    Destroy,

    /// <summary>Engine: unloaded scenes finish going.</summary>
    Unloads,

    /// <summary>Engine: the frame's log lines reach the log file, so a killed or hung game leaves them behind.</summary>
    LogFlush,
}

/// <summary>
/// Who hears, and in which order, that the window lost focus or was minimised (true) or came back
/// (false); see <see cref="Engine.NotifyPause"/>.
/// </summary>
public enum PauseStage
{
    /// <summary>Engine: OnApplicationPause of every live component.</summary>
    Components,

    /// <summary>SocialSdk: its hide handler, where the game stops and resumes its time.</summary>
    Social,

    /// <summary>AdNetwork: keeps the game still under a showing ad, whatever the ones before did to the time scale.</summary>
    Ads,

    /// <summary>The game's own listeners (a pause panel keeps time still however the window came back).</summary>
    Game,
}
