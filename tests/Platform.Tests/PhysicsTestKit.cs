/*
 * Builds the simple scenes that the physics tests share and records the callbacks a body receives.
 * The builders return objects that are ready to step, and whether a Rigidbody is added decides if
 * a box moves or is static. Steps ties a frame to one fixed step, so tests can reason in step
 * counts. ContactLog goes on an entity as a component and is read after stepping.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics;
using TestSupport;

namespace Platform.Tests;

/// <summary>Small scene builders for the physics tests.</summary>
internal static class PhysicsTestKit
{
    /// <summary>
    /// With 0.02 s per step, 50 steps make one second.
    /// </summary>
    public const float STEP = 0.02f;

    /// <summary>Runs frames of exactly one fixed step each.</summary>
    public static void Steps(this TestWorld world, int count) => world.Frames(count, STEP);

    /// <summary>A static slab whose top face is at height <paramref name="top"/>.</summary>
    public static Entity Ground(float top = 0f, string tag = "Ground")
    {
        var e = new Entity("Ground") { Tag = tag };
        e.Transform.Position = new Vector3(0f, top, 0f);
        var box = e.AddComponent<BoxCollider>();
        box.Size = new Vector3(200f, 1f, 200f);
        // The slab is 1 m thick, so moving its centre down by half of that puts the top face
        // exactly at the entity's height. A unit box therefore rests with its centre 0.5 m above
        // it.
        box.Center = new Vector3(0f, -0.5f, 0f);
        return e;
    }

    public static Rigidbody Box(Vector3 position, Vector3? size = null, float mass = 1f, string name = "Box")
    {
        var e = new Entity(name);
        e.Transform.Position = position;
        // A missing size means a unit cube. The size and the mass are both set before the caller
        // can run a step.
        e.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        var rb = e.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public static Entity StaticBox(Vector3 position, Vector3 size, string name = "Wall")
    {
        var e = new Entity(name);
        e.Transform.Position = position;
        // There is no Rigidbody, so the box stays where it is put.
        e.AddComponent<BoxCollider>().Size = size;
        return e;
    }
}

/// <summary>Records every contact and trigger callback it receives.</summary>
internal sealed class ContactLog : Component, ICollisionHandler, ITriggerHandler
{
    /// <summary>
    /// Holds all four kinds of event in the order they arrived, which the separate lists below
    /// cannot show.
    /// </summary>
    public readonly List<string> Events = new();
    public readonly List<Collision> Enters = new();
    public readonly List<Collision> Exits = new();
    public readonly List<Collider> TriggerEnters = new();
    public readonly List<Collider> TriggerExits = new();

    public void OnCollisionEnter(Collision collision)
    {
        Events.Add("enter " + collision.Collider.Name);
        // Stores a copy, so the record does not depend on what happens to the passed object after
        // the callback returns.
        Enters.Add(collision.Copy());
    }

    public void OnCollisionExit(Collision collision)
    {
        Events.Add("exit " + collision.Collider.Name);
        Exits.Add(collision.Copy());
    }

    public void OnTriggerEnter(Collider other)
    {
        Events.Add("trigger-enter " + other.Name);
        // Keeps the collider itself, not a copy, so it reflects later changes to that collider.
        TriggerEnters.Add(other);
    }

    public void OnTriggerExit(Collider other)
    {
        Events.Add("trigger-exit " + other.Name);
        TriggerExits.Add(other);
    }
}
