using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Render;

/// <summary>
/// Turns a vehicle model into a playable template: the car gets its body, collider, driving model,
/// wheels, smoke and input; the trailer its body, collider, hitch joint and tyres. The tuned
/// driving values live here, shared by every car skin.
/// </summary>
public static class VehicleAssembler
{
    public const string KILLER_LAYER = "Killer";

    // Lively arcade handling: about 12.5 m/s top speed (force / (mass × drag)), reached within a
    // second, crisp turns once rolling, and a short drift when turning hard.
    private const float CAR_MASS = 40f;
    private const float CAR_DRAG = 3f;
    private const float CAR_FORCE = 1500f;
    private const float CAR_TURN_RATE = 140f;
    // Full turning from this forward speed on: a car just rolling away already answers the finger.
    private const float FULL_TURN_SPEED = 5f;
    private const float ARROW_RADIUS = 5f;
    private const float TRAILER_MASS = 12f;
    private const float TRAILER_DRAG = 1.5f;

    private static readonly Prefab s_explosion = ParticlePresets.Template("Explosion", CrashExplosion.Build);
    private static readonly Prefab s_wheelSmoke = ParticlePresets.Template("Wheel smoke", WheelSmoke);

    /// <summary>Adds the car's gameplay parts to a freshly built car model.</summary>
    public static void AssembleCar(Entity root)
    {
        var parts = root.GetComponent<VehicleModelParts>()!;
        root.Layer = Layers.Get(KILLER_LAYER);
        root.Tag = Crushable.CRUSH_TAG;
        root.AddComponent<VisualContainer>().Visual = parts.Visual.Entity;
        // Clear of the car's nose and the trailer's sides.
        DirectionArrow.Build(new Entity("Direction arrow", root.Transform)).Radius = ARROW_RADIUS;

        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = CAR_MASS;
        rb.Drag = CAR_DRAG;
        rb.AngularDrag = 4f;
        // The car turns by its transform only; it never tips over.
        rb.Constraints = Rigidbody.Freeze.RotationX | Rigidbody.Freeze.RotationZ;
        AddBodyCollider(root, parts, friction: 0.02f);

        var smoke = new Entity("Smoke", root.Transform);
        smoke.Transform.LocalPosition = new Vector3(0f, parts.BodyBounds.Max.Y, parts.BodyBounds.Max.Z * 0.5f);
        var smokeSystem = ParticlePresets.Smoke(smoke);
        smokeSystem.PlayOnAwake = false;
        // A wreck smokes dark: pale smoke vanishes against a light floor.
        smokeSystem.StartColor = new ColorRange(new Color(0.2f, 0.19f, 0.19f, 0.95f), new Color(0.34f, 0.32f, 0.32f, 0.9f));

        var car = new Car
        {
            ForwardForce = CAR_FORCE,
            RotationSpeed = CAR_TURN_RATE,
            MaxRotationReachedWhenForwardSpeedEquals = FULL_TURN_SPEED,
            MaxRollAngle = 9f,
            RollSpeed = 6f,
            MaxPitchAngle = 4f,
            PitchSpeed = 3f,
            Body = parts.Body,
            Wheels = parts.FrontWheels.ToArray(),
            MaxWheelRotationAngle = 28f,
            WheelsSpeed = 10f,
            DeathParticles = s_explosion,
            Smoke = smokeSystem,
            MaxPitch = 1.6f,
            PitchDuration = 1.2f,
            MaxSlip = 2.5f,
        };
        if (parts.TowPoint is { } tow) car.Hitch = tow;
        root.AddComponent(car);
        // Updates before the car by its order, so the car steers by this frame's finger.
        root.AddComponent<PlayerInput>();

        foreach (var wheel in parts.Wheels)
        {
            var tyre = VehicleModelParts.TyreOf(wheel) ?? wheel;
            tyre.Entity.AddComponent(new SimpleWheel
            {
                WheelSmoke = s_wheelSmoke,
                SkidMarksOffset = -wheel.LocalPosition.Y + 0.02f,
                MinSpeed = 4f,
                MaxSpeed = 9f,
                RotationSpeed = 24f,
            });
        }
    }

    /// <summary>Adds the trailer's gameplay parts to a freshly built trailer model.</summary>
    public static void AssembleTrailer(Entity root)
    {
        var parts = root.GetComponent<VehicleModelParts>()!;
        root.Layer = Layers.Get(KILLER_LAYER);
        root.Tag = Crushable.CRUSH_TAG;
        root.AddComponent<VisualContainer>().Visual = parts.Visual.Entity;

        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = TRAILER_MASS;
        rb.Drag = TRAILER_DRAG;
        rb.AngularDrag = 2f;
        rb.Constraints = Rigidbody.Freeze.RotationX | Rigidbody.Freeze.RotationZ;
        AddBodyCollider(root, parts, friction: 0.05f);

        var hitch = parts.Hitch?.LocalPosition ?? new Vector3(0f, 0.5f, parts.BodyBounds.Max.Z);
        var joint = root.AddComponent<HingeJoint>();
        joint.Anchor = hitch with { Y = 0.5f };
        joint.Axis = Vector3.UnitY;
        joint.UseLimits = true;
        joint.MinAngle = -85f;
        joint.MaxAngle = 85f;

        var axle = Vector3.Zero;
        foreach (var w in parts.Wheels) axle += w.LocalPosition;
        if (parts.Wheels.Count > 0) axle /= parts.Wheels.Count;
        root.AddComponent(new Trailer
        {
            Joint = joint,
            SpawnOffset = new Vector3(0f, 0f, -hitch.Z),
            Axle = axle with { Y = 0f },
        });
    }

    private static void AddBodyCollider(Entity root, VehicleModelParts parts, float friction)
    {
        var b = parts.BodyBounds;
        var box = root.AddComponent<BoxCollider>();
        // From the ground to the roof: the model stands on y = 0, so its tyres touch the floor.
        box.Size = new Vector3(b.Size.X, b.Max.Y, b.Size.Z);
        box.Center = new Vector3(b.Center.X, box.Size.Y * 0.5f, b.Center.Z);
        box.Friction = friction;
    }

    private static ParticleSystem WheelSmoke(Entity e)
    {
        var ps = ParticlePresets.Smoke(e);
        ps.PlayOnAwake = false;
        ps.RateOverTime = 18f;
        ps.StartSize = new MinMax(0.5f, 0.9f);
        return ps;
    }
}
