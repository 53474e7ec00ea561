using System.Collections;
using System.Numerics;
using Platform.Core;
using Platform.Physics;

/// <summary>A splash wherever something enters the water, taken away after a few seconds.</summary>
public class WaterSplashHandler : Component, ITriggerHandler
{
    private const float SPLASH_LIFETIME = 3f;

    private Prefab? _splashTemplate;

    public Prefab? SplashTemplate { get => _splashTemplate; set => _splashTemplate = value; }

    public void OnTriggerEnter(Collider other)
    {
        if (_splashTemplate is null) return;
        // Kept under the water so a stage that goes away takes its splashes along.
        var splash = _splashTemplate.Instantiate(Transform, other.Entity.Transform.Position, Quaternion.Identity);
        StartTask(DestroyLater(splash));
    }

    private static IEnumerator DestroyLater(Entity splash)
    {
        yield return new WaitForSeconds(SPLASH_LIFETIME);
        if (splash) Destroy(splash);
    }
}
