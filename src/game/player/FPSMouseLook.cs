/*
 * Accumulates the frame's look input into yaw and pitch angles and rebuilds the rotation from
 * them, in one of three modes picked by axes. The yaw and pitch modes turn relative to the local
 * rotation captured in Awake, while the orbit mode sets world rotation and position around a
 * target. Assigning a target starts a flight routine, and LateUpdate leaves the orbit alone until
 * that routine sets reachedTarget. Recoil runs a second routine that raises rotationY, which shows
 * once LateUpdate applies that angle.
 */
using System.Collections;
using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// Turns the shared look input into rotation: yaw of the player object, pitch of the camera, or the welcome and
/// death camera that flies to a player and orbits him. Runs after every other update of the frame, so it sees the
/// frame's input and the camera's final field of view.
/// </summary>
public class FPSMouseLook : Component, IFollowLook
{
    public enum RotationAxes { MouseX = 0, MouseY = 1, MouseOrbit = 2 }

    public RotationAxes axes;
    public float currentSensitivityX = 1.5f, currentSensitivityY = 1.5f;
    public float sensitivityX = 1.5f, sensitivityY = 1.5f;
    public float minimumX = -360f, maximumX = 360f;
    public float minimumY = -60f, maximumY = 60f;
    public float rotationX, rotationY;
    public Quaternion originalRotation = Quaternion.Identity;
    public bool doingRecoil;
    public float recoilAmount = 0.15f;
    public float tempRecoil;
    public float distance = 5f;
    public bool reachedTarget;
    /// <summary>Flight speed of the orbit camera towards its target, units per second.</summary>
    public float flightSpeed = 79f;

    private Transform? _target;

    /// <summary>The orbit target; setting it flies the camera there (see <see cref="AssignTarget"/>).</summary>
    public Transform? target
    {
        get => _target;
        set => AssignTarget(value);
    }

    private GameSettings S => GameSettings.Of(game);

    protected override void Awake()
    {
        if (GetComponent<Rigidbody>() is { } body) body.freezeRotation = true;
        originalRotation = transform.localRotation;
    }

    protected override void LateUpdate()
    {
        var s = S;
        if (s.menuOpened) return;
        if (currentSensitivityX != s.mouseSensitivity || currentSensitivityY != s.mouseSensitivity)
            currentSensitivityX = currentSensitivityY = s.mouseSensitivity;
        // Scales turning with the view: an FOV of 30 against a default of 60 halves the
        // sensitivity. A default of zero gives 1 instead of a division by zero.
        var zoom = s.defaultFOV != 0f ? s.currentFOV / s.defaultFOV : 1f;
        sensitivityX = currentSensitivityX * zoom;
        sensitivityY = currentSensitivityY * zoom;
        var look = s.lookDirection;

        switch (axes)
        {
            case RotationAxes.MouseX:
                rotationX = ClampAngle(rotationX + look.X * sensitivityX, minimumX, maximumX);
                transform.localRotation = originalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, rotationX * Mathf.Deg2Rad);
                break;
            case RotationAxes.MouseY:
                rotationY = ClampAngle(rotationY + look.Y * sensitivityY, minimumY, maximumY);
                transform.localRotation = originalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -rotationY * Mathf.Deg2Rad);
                break;
            case RotationAxes.MouseOrbit:
                // A released camera has reachedTarget set but no target, so both checks are needed
                // before _target is dereferenced below.
                if (!reachedTarget || !TargetAlive) break;
                rotationX = ClampAngle(rotationX + look.X * sensitivityX, minimumX, maximumX);
                rotationY = ClampAngle(rotationY + look.Y * sensitivityY, minimumY, maximumY);
                var rot = Mathf.Euler(rotationY, rotationX, 0f);
                transform.rotation = rot;
                transform.position = _target!.position + Vector3.Transform(new Vector3(0f, 0f, -distance), rot);
                break;
        }
    }

    private bool TargetAlive => _target != null && !_target.gameObject.isDestroyed;

    public static float ClampAngle(float angle, float min, float max)
    {
        // Wraps by one turn at most, then clamps: with limits of ±360, 365 becomes 5, so yaw can
        // turn on endlessly. Math.Clamp throws if min exceeds max.
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }

    /// <summary>Points the orbit camera at a player (flying there first), or releases it where it is.</summary>
    public void AssignTarget(Transform? t1)
    {
        if (t1 != null)
        {
            _target = t1;
            // Holds LateUpdate off the camera while the routine moves it.
            reachedTarget = false;
            rotationY = 25f;
            rotationX = t1.eulerAngles.Y;
            StartRoutine(nameof(MoveToTarget), MoveToTarget());
        }
        else
        {
            StopRoutine(nameof(MoveToTarget));
            _target = null;
            reachedTarget = true;
            rotationY = 0f;
            rotationX = transform.eulerAngles.Y;
        }
    }

    public IEnumerator MoveToTarget()
    {
        var rot = Mathf.Euler(rotationY, rotationX, 0f);
        transform.rotation = rot;
        while (TargetAlive)
        {
            // Recomputed each frame so the flight follows a moving target, though the viewing
            // angle stays as it was at the start.
            var dest = _target!.position + Vector3.Transform(new Vector3(0f, 0f, -distance), rot);
            var to = dest - transform.position;
            var len = to.Length();
            if (len <= 0.1f) break;
            // Capping the step at the remaining distance prevents overshoot; a 0.02 s frame at
            // speed 79 covers 1.58 units.
            var step = MathF.Min(len, Time.deltaTime * flightSpeed);
            transform.position += to / len * step;
            yield return null;
        }
        reachedTarget = true;
    }

    public void Recoil()
    {
        // During a running kick this restarts its ramp without starting a second routine.
        tempRecoil = 0f;
        if (!doingRecoil) StartRoutine(nameof(SmoothRecoil), SmoothRecoil());
    }

    public IEnumerator SmoothRecoil()
    {
        doingRecoil = true;
        // Lerp only approaches recoilAmount, so the loop ends 0.05 short of it.
        while (tempRecoil < recoilAmount - 0.05f)
        {
            var rate = tempRecoil >= recoilAmount / 1.5f ? 9f : 15f;
            tempRecoil = Mathf.Lerp(tempRecoil, recoilAmount, Time.deltaTime * rate);
            // Adds the whole ramp value each frame: with 0.02 s frames and the default amount,
            // 0.045, 0.077, 0.099 and 0.114 raise the pitch by about 0.33 degrees.
            rotationY += tempRecoil;
            yield return null;
        }
        doingRecoil = false;
    }
}
