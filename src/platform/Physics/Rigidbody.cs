using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Skirmish.Platform;

/// <summary>
/// Puts its object under physics: the colliders on it and below it move as one body, and the object's
/// transform follows the body after every physics step.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _freezeRotation;
    private float _bounciness;
    private float _friction = 0.4f;
    private bool _continuous;
    // forces wait for the next step; Jitter's own force slot takes effect a step late
    internal Vector3 pendingForce;
    internal Vector3 pendingTorque;
    internal Vector3 pendingAngularImpulse;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal PhysicsWorld? world;
    internal PhysicsBody? body;
    internal int listIndex = -1;
    internal long writtenStamp;

    public float mass
    {
        get => _mass;
        set { _mass = MathF.Max(value, 1e-4f); world?.UpdateMass(this); }
    }

    /// <summary>Linear drag per second (velocity shrinks by 1/(1 + drag·dt) each step).</summary>
    public float drag { get; set; }
    public float angularDrag { get; set; } = 0.05f;

    public bool useGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (body != null) body.jitter.AffectedByGravity = value; }
    }

    /// <summary>A kinematic body is moved by code only; it pushes dynamic bodies and is never pushed.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set { _isKinematic = value; if (body != null) world!.ApplyMotionType(this); }
    }

    public bool freezeRotation
    {
        get => _freezeRotation;
        set { _freezeRotation = value; if (body != null) body.jitter.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All; }
    }

    /// <summary>Restitution of contacts with this body (0 no bounce, 1 full).</summary>
    public float bounciness
    {
        get => _bounciness;
        set { _bounciness = Math.Clamp(value, 0f, 1f); if (body != null) body.jitter.Restitution = _bounciness; }
    }

    public float friction
    {
        get => _friction;
        set { _friction = MathF.Max(0f, value); if (body != null) body.jitter.Friction = _friction; }
    }

    /// <summary>Sweeps fast motion so thin walls are not tunnelled through (Jitter's continuous contacts also kill bounce).</summary>
    public bool continuousCollision
    {
        get => _continuous;
        set { _continuous = value; if (body != null) body.jitter.EnableCcd = value; }
    }

    public Vector3 velocity
    {
        get => body != null ? body.jitter.Velocity : _velocity;
        set
        {
            _velocity = value;
            if (body == null || _isKinematic) return;
            body.jitter.Velocity = value;
            body.jitter.SetActivationState(true);
        }
    }

    /// <summary>Radians per second about world axes.</summary>
    public Vector3 angularVelocity
    {
        get => body != null ? body.jitter.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (body == null || _isKinematic) return;
            body.jitter.AngularVelocity = value;
            body.jitter.SetActivationState(true);
        }
    }

    public Vector3 position => body != null ? body.jitter.Position : transform.position;
    public Quaternion rotation => body != null ? body.jitter.Orientation : transform.rotation;

    public bool IsSleeping() => body != null && !body.jitter.IsActive;
    public void WakeUp() => body?.jitter.SetActivationState(true);
    public void Sleep() => body?.jitter.SetActivationState(false);

    protected override void OnEnable() => PhysicsWorld.For(game).Register(this);
    protected override void OnDisable() => world?.Unregister(this);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        if (body == null)
        {
            // not in the world yet (an inactive template being thrown): applied when it enters
            switch (mode)
            {
                case ForceMode.Force: pendingForce += force; break;
                case ForceMode.Acceleration: pendingForce += force * _mass; break;
                case ForceMode.Impulse: _velocity += force / _mass; break;
                case ForceMode.VelocityChange: _velocity += force; break;
            }
            return;
        }
        var b = body.jitter;
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; break;
            case ForceMode.Acceleration: pendingForce += force * _mass; break;
            case ForceMode.Impulse: b.Velocity += (JVector)(force / _mass); break;
            case ForceMode.VelocityChange: b.Velocity += (JVector)force; break;
        }
        b.SetActivationState(true);
    }

    /// <summary>A force along the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, rotation), mode);

    /// <summary>Torque about world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        if (body == null)
        {
            switch (mode)
            {
                case ForceMode.VelocityChange: _angularVelocity += torque; break;
                case ForceMode.Impulse: pendingAngularImpulse += torque; break;
                default: pendingTorque += torque; break;
            }
            return;
        }
        var b = body.jitter;
        switch (mode)
        {
            case ForceMode.Force: pendingTorque += torque; break;
            case ForceMode.Acceleration: pendingTorque += InertiaTimes(b, torque); break;
            case ForceMode.Impulse: b.AngularVelocity += JVector.Transform(torque, b.Data.InverseInertiaWorld); break;
            case ForceMode.VelocityChange: b.AngularVelocity += (JVector)torque; break;
        }
        b.SetActivationState(true);
    }

    /// <summary>Torque about the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, rotation), mode);

    /// <summary>A force applied at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 point, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(point - position, force), mode);
    }

    /// <summary>Teleports the body (and its object) to a pose.</summary>
    public void MovePosition(Vector3 p) => transform.position = p;
    public void MoveRotation(Quaternion q) => transform.rotation = q;

    private static Vector3 InertiaTimes(RigidBody b, Vector3 angularAcceleration)
    {
        // inverse of the inverse inertia, solved per call: only used by the rare acceleration mode
        var inv = b.Data.InverseInertiaWorld;
        var m = new JMatrix(inv.M11, inv.M12, inv.M13, inv.M12, inv.M22, inv.M23, inv.M13, inv.M23, inv.M33);
        if (!JMatrix.Inverse(m, out var inertia)) return Vector3.Zero;
        return JVector.Transform(angularAcceleration, inertia);
    }

    internal void ApplySettings(RigidBody b)
    {
        b.AffectedByGravity = _useGravity;
        b.AllowedMotion = _freezeRotation ? MotionAxes.Linear : MotionAxes.All;
        b.Restitution = _bounciness;
        b.Friction = _friction;
        b.EnableCcd = _continuous;
        b.Damping = (0f, 0f);
        if (!_isKinematic)
        {
            b.Velocity = _velocity;
            b.AngularVelocity = _angularVelocity;
        }
    }

    /// <summary>Turns the forces gathered since the last step into velocity for this step.</summary>
    internal void ApplyPendingForces(float dt)
    {
        if (body == null) return;
        var b = body.jitter;
        if (pendingForce != Vector3.Zero) b.Velocity += (JVector)(pendingForce * (dt / _mass));
        if (pendingTorque != Vector3.Zero) b.AngularVelocity += JVector.Transform((JVector)(pendingTorque * dt), b.Data.InverseInertiaWorld);
        pendingForce = Vector3.Zero;
        pendingTorque = Vector3.Zero;
    }

    /// <summary>An angular impulse given before the body existed needs its inertia, known once its shapes are in.</summary>
    internal void ApplyPendingImpulse()
    {
        if (body == null || pendingAngularImpulse == Vector3.Zero) return;
        var b = body.jitter;
        b.AngularVelocity += JVector.Transform((JVector)pendingAngularImpulse, b.Data.InverseInertiaWorld);
        pendingAngularImpulse = Vector3.Zero;
    }

    internal void RememberVelocity()
    {
        if (body == null) return;
        _velocity = body.jitter.Velocity;
        _angularVelocity = body.jitter.AngularVelocity;
    }
}
