using System.Collections;
using System.Globalization;
using System.Numerics;
using Skirmish.Platform;

namespace Skirmish.Game;

/// <summary>
/// Moves the local player from the shared touch-input values: walking, slow walking, crouching, jumping, gravity,
/// sliding on steep ground, ladders, water, fall damage, the slow-down after a hit and the easing of the view kick.
/// It only talks to the world through <see cref="ICharacterBody"/>. On a remote copy it is disabled; its trigger
/// notifications still run and its speeds are read for footsteps.
/// </summary>
public class FPSController : Component, IBombSiteFlags
{
    public const int StateWalk = 0, StateSlowWalk = 1, StateCrouch = 2, StateAir = 3, StateLadder = 4;
    public const float CrouchOrWaterSpeed = 3f;
    public const float DefaultGroundSpeed = 6.75f;
    /// <summary>Players live on layer 2; layer 8 holds what must never block them.</summary>

    // ---- set in the scene ----
    public Transform? firstPersonView;
    public Transform? playerCamera;

    public float walkSpeed = 9f;
    public float runSpeed = 11f;
    public float crouchSpeed = 4f;
    public float jumpSpeed = 8f;
    public float ladderSpeed = 6.5f;
    public float gravity = 20f;
    public float fallingDamageThreshold = 10f;
    public bool slideWhenOverSlopeLimit = true;
    public float slideSpeed = 12f;
    public bool airControl;
    public bool limitDiagonalSpeed = true;
    public float antiBumpFactor = 0.75f;
    public float climbDownThreshold = -0.4f;
    /// <summary>Layers that block standing up: all but the players'.</summary>
    public int layerMask = ~(1 << Layers.Player);

    // ---- state ----
    public int movementState;
    public bool isMoving, isGrounded, isCrouching;
    public bool C4tg, Diffusetg, C4XTG;
    public bool isSprintingSlowly;
    public float speed;
    public PlayerNetwork? pn;
    public float fallSlowDown = 1f;
    public Vector3 firstPersonViewRotation;
    public Vector3 moveDirection;
    public float fallStartLevel;
    public bool falling;
    public bool sliding;
    public float slideLimit;
    public float rayDistance;
    public float inputX, inputY, inputXSet, inputYSet;
    public float inputModifyFactor;
    public Vector3 defaultCamPos;
    public float defaultControllerHeight;
    public float camHeight;
    public Transform? currentLadder;
    /// <summary>The point of the ladder the climber's facing is judged from: the wall side of its volume.</summary>
    public Vector3 ladderAnchor;
    public Vector3 climbingDirection;
    public float ladderAngle;
    public Vector3 slidingDirection;
    public float slidingSpeedTmp;
    public float slopeAngle;
    public Vector3 groundNormal = Vector3.UnitY;

    bool IBombSiteFlags.C4Tag => C4tg;
    bool IBombSiteFlags.DiffuseTag => Diffusetg;
    bool IBombSiteFlags.C4XTag => C4XTG;

    /// <summary>The capsule this controller drives; found on the object unless set before it wakes.</summary>
    public ICharacterBody? body;

    private GameSettings S => GameSettings.Of(game);

    protected override void Awake()
    {
        body ??= GetComponent<ICharacterBody>();
        speed = walkSpeed;
        if (body != null)
        {
            rayDistance = body.height * 0.5f + body.radius;
            slideLimit = body.slopeLimit - 0.1f;
            defaultControllerHeight = body.height;
        }
        if (firstPersonView != null) defaultCamPos = firstPersonView.localPosition;
        isMoving = false;
        firstPersonViewRotation = Vector3.Zero;
        C4tg = Diffusetg = C4XTG = false;
    }

    /// <summary>Ground probe: the slope under the player decides whether he slides.</summary>
    protected override void FixedUpdate()
    {
        if (body == null || !isGrounded) return;
        if (body.GroundBelow(transform.position, rayDistance, out var n))
        {
            groundNormal = n;
            slopeAngle = AngleBetween(n, Vector3.UnitY);
            sliding = slopeAngle > slideLimit;
        }
        else sliding = false;
    }

    protected override void Update()
    {
        if (body == null) return;
        var t = Time.deltaTime;
        var s = S;

        if (pn != null && pn.playerKilled)
        {
            if (isGrounded)
            {
                moveDirection = Vector3.Lerp(moveDirection, Vector3.Zero, Mathf.Clamp01(t * 1.5f));
            }
            else moveDirection.Y -= gravity * t;
            MoveBody(t);
            return;
        }

        // speeds follow the weapon in hand, unless crouching or wading
        if (walkSpeed != CrouchOrWaterSpeed && pn?.playerWeapons?.heldFireType is { } ft)
            walkSpeed = SpeedFor(ft);

        if (s.menuOpened)
        {
            inputXSet = 0f;
            inputYSet = 0f;
        }
        else if (s.currentGameMode != GameSettings.ModeNormal || s.MoveOn)
        {
            inputXSet = s.moveDirection.X;
            inputYSet = s.moveDirection.Y;
        }
        isSprintingSlowly = MathF.Abs(inputXSet) < 0.5f && MathF.Abs(inputYSet) < 0.5f && walkSpeed > runSpeed;
        movementState = isSprintingSlowly ? StateSlowWalk : StateWalk;
        speed = walkSpeed;

        var k = Mathf.Clamp01(t * 19f);
        inputX = Mathf.Lerp(inputX, inputXSet, k);
        inputY = Mathf.Lerp(inputY, inputYSet, k);
        var target = inputXSet != 0f && inputYSet != 0f && limitDiagonalSpeed ? 0.75f : 1f;
        inputModifyFactor = Mathf.Lerp(inputModifyFactor, target, k);
        fallSlowDown = Mathf.Lerp(fallSlowDown, 1f, t * 5f);
        inputModifyFactor *= fallSlowDown;

        firstPersonViewRotation = Vector3.Lerp(firstPersonViewRotation, Vector3.Zero, Mathf.Clamp01(t * 5f));
        if (firstPersonView != null) firstPersonView.localEulerAngles = firstPersonViewRotation;

        if (_ladderJumpTaken)
        {
            _ladderJumpTaken = false;
            s.mobileJumping = false;
        }

        // past the wall side of the volume the player is over the floor the ladder leads to: he stands on it or
        // walks off its edge, and the ladder must not keep lifting him
        if (currentLadder != null && Vector3.Dot(transform.position - ladderAnchor, currentLadder.forward) > 0f)
            RemoveLadder(currentLadder);
        if (currentLadder != null)
        {
            Ladder(s);
            MoveBody(t);
            return;
        }

        if (isGrounded) Ground(s, t);
        else
        {
            if (!falling)
            {
                falling = true;
                fallStartLevel = transform.position.Y;
            }
            if (airControl)
            {
                var v = new Vector3(inputX * speed * inputModifyFactor, moveDirection.Y, inputY * speed * inputModifyFactor);
                moveDirection = transform.TransformDirection(v);
            }
            movementState = StateAir;
        }

        moveDirection.Y -= gravity * t;
        MoveBody(t);
    }

    private void Ladder(GameSettings s)
    {
        var ladder = currentLadder!;
        falling = true;
        fallStartLevel = transform.position.Y;
        if (s.menuOpened) moveDirection = Vector3.Zero;
        else
        {
            var look = playerCamera?.forward ?? transform.forward;
            var vertical = LadderClimbSpeed(climbingDirection, inputY, ladderSpeed, inputModifyFactor, look.Y, climbDownThreshold);
            var side = inputModifyFactor * inputX * ladderSpeed / 1.75f;
            var depth = inputModifyFactor * inputY * ladderSpeed / 1.75f;
            moveDirection = ladder.TransformDirection(new Vector3(side, vertical, depth));
        }

        ladderAngle = AngleBetween(transform.position - ladderAnchor, transform.forward);
        // facing away from the ladder lets go of it
        if (ladderAngle < 90f) RemoveLadder(ladder);
        else if ((JumpKeyPressed(s) || s.mobileJumping) && !s.menuOpened)
        {
            var local = ladder.InverseTransformDirection(moveDirection);
            moveDirection = ladder.TransformDirection(new Vector3(local.X, jumpSpeed, -3.5f));
            RemoveLadder(ladder);
            _ladderJumpTaken = true;
        }
        // a jump pressed on the ladder is the ladder's: left waiting for the ground, it would jump him a second
        // time on landing
        s.mobileJumping = false;
        movementState = StateLadder;
    }

    // the key press that jumped him off a ladder also raises the jump flag, in this frame's input pass, which may
    // run after this controller's; the next frame clears it
    private bool _ladderJumpTaken;

    /// <summary>The jump key of the key table (space unless rebound) leaves a ladder.</summary>
    private bool JumpKeyPressed(GameSettings s) => !s.menuOpened &&
        game.Input.GetKeyDown(s.playerKeys.Length > KeySlots.Jump ? s.playerKeys[KeySlots.Jump] : (int)KeyCode.Space);

    private void Ground(GameSettings s, float t)
    {
        if (falling)
        {
            falling = false;
            var y = transform.position.Y;
            if (y < fallStartLevel - fallingDamageThreshold) FallingDamageAlert(fallStartLevel - y);
        }

        if (sliding && slideWhenOverSlopeLimit)
        {
            var n = groundNormal;
            slidingDirection = new Vector3(n.X, -n.Y, n.Z);
            var along = slidingDirection - n * Vector3.Dot(slidingDirection, n);
            moveDirection = along.LengthSquared() > 1e-8f ? Vector3.Normalize(along) : Vector3.Zero;
            slidingSpeedTmp = Mathf.Lerp(slidingSpeedTmp, slideSpeed, t * slopeAngle * 0.015f);
            moveDirection *= slidingSpeedTmp;
        }
        else
        {
            var local = new Vector3(inputX * inputModifyFactor, -antiBumpFactor, inputY * inputModifyFactor);
            moveDirection = transform.TransformDirection(local) * speed + slidingDirection * slidingSpeedTmp;
            slidingDirection = Vector3.Lerp(slidingDirection, Vector3.Zero, Mathf.Clamp01(t * 1.5f));
            slidingSpeedTmp = Mathf.Lerp(slidingSpeedTmp, 0f, t * 1.5f);
        }

        if (s.mobileCrounch && !s.menuOpened)
        {
            if (!isCrouching) isCrouching = true;
            else if (CanGetUp()) StandUp();
            StartRoutine(MoveCameraCrouch());
        }
        if (isCrouching)
        {
            walkSpeed = CrouchOrWaterSpeed;
            movementState = StateCrouch;
        }
        s.mobileCrounch = false;

        if (s.mobileJumping && !s.menuOpened)
        {
            if (!isCrouching) moveDirection.Y = jumpSpeed;
            else if (CanGetUp())
            {
                StandUp();
                StartRoutine(MoveCameraCrouch());
            }
        }
        s.mobileJumping = false;
    }

    private void StandUp()
    {
        isCrouching = false;
        walkSpeed = DefaultGroundSpeed;
        movementState = StateWalk;
    }

    private void MoveBody(float t)
    {
        isGrounded = body!.Move(moveDirection * t);
        isMoving = body.velocity.Length() > 0.15f;
    }

    /// <summary>Ground speed with a weapon of <paramref name="type"/> in hand.</summary>
    public static float SpeedFor(PlayerWeapons.FireType type) => type switch
    {
        PlayerWeapons.FireType.Knife => 7.1f,
        PlayerWeapons.FireType.m246 => 6f,
        _ => DefaultGroundSpeed,
    };

    /// <summary>Vertical climbing speed; looking down far enough turns pushing forward into climbing down.</summary>
    public static float LadderClimbSpeed(Vector3 climbingDirection, float inputY, float ladderSpeed, float inputModifyFactor,
        float lookHeight, float climbDownThreshold)
    {
        var v = (climbingDirection * inputY * ladderSpeed * inputModifyFactor).Y;
        return lookHeight <= climbDownThreshold ? -v : v;
    }

    /// <summary>Room to stand up: nothing above within 2.3 units of the feet.</summary>
    public bool CanGetUp()
    {
        if (body == null) return true;
        var from = transform.position;
        if (!body.SphereUp(from, body.radius + 0.05f, rayDistance, layerMask, out var p)) return true;
        return Vector3.Distance(p, from) >= 2.3f;
    }

    /// <summary>Shrinks or restores the capsule at once and eases the view down or up.</summary>
    public IEnumerator MoveCameraCrouch()
    {
        if (body != null)
        {
            var h = isCrouching ? defaultControllerHeight / 1.5f : defaultControllerHeight;
            body.height = h;
            body.center = new Vector3(0f, h * 0.5f, 0f);
        }
        camHeight = isCrouching ? defaultCamPos.Y / 1.5f : defaultCamPos.Y;
        if (firstPersonView == null) yield break;
        while (MathF.Abs(camHeight - firstPersonView.localPosition.Y) > 0.01f)
        {
            var to = new Vector3(defaultCamPos.X, camHeight, defaultCamPos.Z);
            firstPersonView.localPosition = Vector3.Lerp(firstPersonView.localPosition, to, Mathf.Clamp01(Time.deltaTime * 11f));
            yield return null;
        }
    }

    public void FallingDamageAlert(float fallDistance)
    {
        game.Log.Info("Ouch! Fell " + fallDistance.ToString(CultureInfo.InvariantCulture) + " units!");
        fallSlowDown = 0.35f;
        firstPersonViewRotation.Z = 7f;
        pn?.ApplyDamage(DamageRules.FallDamageValues(fallDistance));
    }

    public void AssignLadder(Transform ladder)
    {
        currentLadder = ladder;
        climbingDirection = ladder.up;
        // a jump pressed in the air before he caught the ladder is no push-off from it
        S.mobileJumping = false;
        // measured from the wall side of the ladder's volume: a climber pressed against the wall stands in front of
        // the volume's centre, and must not count as having turned his back on it
        ladderAnchor = ladder.position;
        if (ladder.gameObject.GetComponent<Collider>() is { isRegistered: true } volume)
        {
            var f = ladder.forward;
            var e = volume.bounds.extents;
            var depth = MathF.Abs(f.X) * e.X + MathF.Abs(f.Y) * e.Y + MathF.Abs(f.Z) * e.Z;
            ladderAnchor = volume.bounds.center + f * depth;
        }
    }

    public void RemoveLadder(Transform ladder)
    {
        if (currentLadder == ladder) currentLadder = null;
    }

    protected override void OnTriggerEnter(object other)
    {
        if (other is Component c) TriggerEntered(c.gameObject);
    }

    protected override void OnTriggerExit(object other)
    {
        if (other is Component c) TriggerExited(c.gameObject);
    }

    /// <summary>The player entered a trigger volume: ladders, water, bomb sites, the planted and the dropped bomb.</summary>
    public void TriggerEntered(GameObject go)
    {
        switch (go.tag)
        {
            case Tags.Ladder:
                AssignLadder(go.GetComponent<LadderScript>()?.thisT ?? go.transform);
                break;
            case Tags.Sea:
                gravity = 4.5f;
                crouchSpeed = 2.5f;
                jumpSpeed = 5f;
                walkSpeed = CrouchOrWaterSpeed;
                break;
            case Tags.SiteA:
            case Tags.SiteB:
                C4tg = true;
                break;
            case Tags.C4:
                if (pn?.playerTeam == GameSettings.TeamA) Diffusetg = true;
                break;
            case Tags.C4Box:
                if (pn is { playerTeam: GameSettings.TeamB, playerKilled: false } p && p.MeName != S.C4Who)
                {
                    C4XTG = true;
                    if (game.Find(ObjectNames.DroppedBomb) is { } box) game.Destroy(box);
                }
                break;
        }
    }

    public void TriggerExited(GameObject go)
    {
        switch (go.tag)
        {
            case Tags.Ladder:
                RemoveLadder(go.GetComponent<LadderScript>()?.thisT ?? go.transform);
                break;
            case Tags.Sea:
                gravity = 20f;
                walkSpeed = isCrouching ? CrouchOrWaterSpeed : DefaultGroundSpeed;
                crouchSpeed = 4f;
                jumpSpeed = 8f;
                break;
            case Tags.SiteA:
            case Tags.SiteB:
                C4tg = false;
                break;
            case Tags.C4:
                if (pn?.playerTeam == GameSettings.TeamA) Diffusetg = false;
                break;
        }
    }

    private static float AngleBetween(Vector3 a, Vector3 b)
    {
        var d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-12f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * Mathf.Rad2Deg;
    }
}
