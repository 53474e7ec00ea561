using System.Runtime.CompilerServices;

namespace Platform.Core;

/// <summary>
/// A value each engine has its own of, for what would otherwise be a static field: the one
/// registered instance of a kind, a game-wide event. It resolves through the current engine;
/// code running without one shares a single value.
/// </summary>
public sealed class EngineLocal<T>
{
    private readonly ConditionalWeakTable<Engine, Slot> _byEngine = new();
    private readonly Slot _withoutEngine = new();

    public T? Value
    {
        get => Current.Value;
        set => Current.Value = value;
    }

    // A weak table: readable from any thread, and an engine's value goes with the engine.
    private Slot Current => Engine.CurrentOrNull is { } e ? _byEngine.GetValue(e, static _ => new Slot()) : _withoutEngine;

    private sealed class Slot
    {
        public T? Value;
    }
}
