/*
 * Measures one engine tick over a steady load. BenchmarkDotNet calls Setup once for each value of
 * Components and then times Frame, which only ticks the engine that Setup filled. Entities are
 * created after the engine is built, and nothing resets them between calls, so each measured frame
 * carries on from the state the last one left.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using System.Numerics;
using Platform.Core;
using Platform.Tween;

namespace Bench;

/// <summary>Cost and allocation of one engine frame with many live components, waiting tasks and tweens.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private Engine _engine = null!;

    private sealed class Spinner : Component
    {
        private float _angle;
        protected internal override void Update() => _angle += Time.Delta * 90f;
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// All waiters yield this one instance, so looping allocates no new wait object.
        /// </summary>
        private static readonly WaitForSeconds s_wait = new(3600f);

        protected internal override void Start() => StartTask(Wait());

        private IEnumerator Wait()
        {
            while (true) yield return s_wait;
        }
    }

    [Params(1000)]
    public int Components;

    [GlobalSetup]
    public void Setup()
    {
        Log.ClearSinks();
        _engine = EngineSystems.InstallAll(new Engine());
        for (int i = 0; i < Components; i++) new Entity("spinner").AddComponent<Spinner>();
        for (int i = 0; i < 200; i++) new Entity("waiter").AddComponent<Waiter>();
        for (int i = 0; i < 200; i++)
        {
            var t = new Entity("bobber").Transform;
            t.DoMove(new Vector3(i, 2f, 0f), 0.7f + i * 0.01f).SetLoops(-1, LoopType.Yoyo);
        }
        // Ticks before measuring keep first-frame work out of the results.
        for (int i = 0; i < 10; i++) _engine.Tick(1f / 60f);
    }

    [Benchmark(Description = "frame: 1000 updating components, 200 waiting tasks, 200 running tweens")]
    public void Frame() => _engine.Tick(1f / 60f);
}
