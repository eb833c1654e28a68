/*
 * Builds the floor, balls and upright boxes that the physics tests simulate, and records the
 * callbacks these objects receive. Each builder sets up its object inside a runtime Build call and
 * returns it through a captured local, so it relies on the callback having run before Build
 * returns. Tests attach ContactLog to an object and later read its entries, which stay in the
 * order the callbacks came.
 */
using System.Numerics;

namespace Bowling.Engine.Tests.Physics;

/// <summary>Small scene pieces shared by the physics tests.</summary>
internal static class PhysicsKit
{
    public static GameObject Floor(GameRuntime runtime, string name = "Floor")
    {
        GameObject floor = null!;
        runtime.Build(() =>
        {
            floor = new GameObject(runtime, name);
            // Half the 0.1 m thickness below zero puts the top face at y = 0, the height the tests
            // measure from. Having no Rigidbody, the floor stays put.
            floor.Transform.Position = new Vector3(0f, -0.05f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 0.1f, 40f);
        });
        return floor;
    }

    public static Rigidbody Ball(GameRuntime runtime, Vector3 position, float radius = 0.1085f, float mass = 7f, string name = "Ball")
    {
        Rigidbody body = null!;
        runtime.Build(() =>
        {
            var ball = new GameObject(runtime, name);
            ball.Transform.Position = position;
            ball.AddComponent<SphereCollider>().Radius = radius;
            body = ball.AddComponent<Rigidbody>();
            body.Mass = mass;
        });
        return body;
    }

    /// <summary>An upright box whose pivot is the middle of its base, like a pin's.</summary>
    public static Rigidbody Post(GameRuntime runtime, Vector3 basePosition, Vector3 size, float mass = 1.5f, string name = "Post")
    {
        Rigidbody body = null!;
        runtime.Build(() =>
        {
            var post = new GameObject(runtime, name);
            post.Transform.Position = basePosition;
            var box = post.AddComponent<BoxCollider>();
            box.Size = size;
            // Raises the box by half its height so that its bottom face meets the pivot: a 0.38 m
            // post is centred at 0.19.
            box.Center = new Vector3(0f, size.Y / 2f, 0f);
            body = post.AddComponent<Rigidbody>();
            body.Mass = mass;
        });
        return body;
    }
}

/// <summary>Writes down every contact and trigger callback with the other side's name and the step it came in.</summary>
internal sealed class ContactLog : Behaviour
{
    public readonly List<(string Kind, string Other, long Step)> Entries = new();

    public int Count(string kind) => Entries.Count(e => e.Kind == kind);

    protected internal override void OnCollisionEnter(Collision c) => Add("enter", c.GameObject.Name);
    protected internal override void OnCollisionStay(Collision c) => Add("stay", c.GameObject.Name);
    protected internal override void OnCollisionExit(Collision c) => Add("exit", c.GameObject.Name);
    protected internal override void OnTriggerEnter(Collider other) => Add("trigger-enter", other.GameObject.Name);
    protected internal override void OnTriggerExit(Collider other) => Add("trigger-exit", other.GameObject.Name);

    /// <summary>
    /// Stamps the fixed-step count rather than a time, so tests can check for gaps or doubled
    /// events with whole numbers.
    /// </summary>
    private void Add(string kind, string other) => Entries.Add((kind, other, Runtime.Time.FixedStepCount));
}
