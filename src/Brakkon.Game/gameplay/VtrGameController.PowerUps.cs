using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// Power-ups: nitrous and the mine wait on their HUD buttons until fired; the giant form starts at once, grows the
/// runner's giant body, and shrinks it back after <see cref="GiantSeconds"/>. Pickups reach the first operation of
/// each by name.
/// </summary>
public partial class VtrGameController
{
    public const float NOSSeconds = 2f;
    public const float OnFootSpeed = 12f;
    public const float MineDropDistance = 2f;
    public const float GiantSeconds = 10f;
    public const float CollidersSwitchSeconds = 1f;
    public const float GiantScale = 4f;
    public const float GiantGrowRate = 2f;
    public const float GiantShrinkRate = 3f;

    /// <summary>Shown at the player when giant form starts (presentation only).</summary>
    public GameObject? GiantGrowEffect;

    /// <summary>The scene object tagged "Player", or the body it rides on when the tag sits on one of its parts.</summary>
    public static GameObject? FindPlayerObject()
    {
        var tagged = GameObject.FindWithTag("Player");
        if (!IsAlive(tagged))
        {
            return null;
        }

        var body = tagged.GetComponentInParent<VtrCar>();
        return IsAlive(body) ? body.gameObject : tagged;
    }

    // --- Nitrous ------------------------------------------------------------------------------------------

    /// <summary>Arms the nitrous button with a new bonus; ignored in giant form.</summary>
    public void NOSPickedUp(int _speedIncrease)
    {
        if (GiantActive)
        {
            return;
        }

        speedIncrease = _speedIncrease;
        ShowObject(NOSButton);
    }

    /// <summary>Fires the stored nitrous: the player runs <see cref="speedIncrease"/> faster for two seconds.</summary>
    public void ApplyNOS()
    {
        if (NOSIsActive)
        {
            return;
        }

        var car = PlayerCar();
        if (IsAlive(car))
        {
            origianlSpeed = car.speed;
            car.speed = origianlSpeed + speedIncrease;
        }

        HideObject(NOSButton);
        if (IsPlayerOnFoot)
        {
            SetRunState(RunState.Boosted);
            PlayOneShot(MalalalaSound);
        }
        else
        {
            PlayOneShot(NOSsound);
        }

        Invoke(nameof(ReturnNormalSpeed), NOSSeconds);
        NOSIsActive = true;
    }

    /// <summary>
    /// Ends the boost. The runner always goes back to its own pace: the car that was boosted may have been lost
    /// meanwhile, and its speed means nothing to the runner.
    /// </summary>
    public void ReturnNormalSpeed()
    {
        var car = PlayerCar();
        if (IsAlive(car))
        {
            car.speed = IsPlayerOnFoot ? OnFootSpeed : origianlSpeed;
            if (IsPlayerOnFoot)
            {
                SetRunState(RunState.Normal);
            }
        }

        NOSIsActive = false;
    }

    // --- Mine ---------------------------------------------------------------------------------------------

    public void MinePickedUp()
    {
        if (!GiantActive)
        {
            ShowObject(MineButton);
        }
    }

    /// <summary>Lays the stored mine two units back along the controller's forward from the player.</summary>
    public void ApplyMine()
    {
        HideObject(MineButton);
        var player = FindPlayerObject();
        if (!IsAlive(Mine) || !IsAlive(player))
        {
            return;
        }

        var at = player.transform.position - transform.forward * MineDropDistance;
        _mine = Instantiate(Mine, at, Mine.transform.rotation);
    }

    /// <summary>A cop set the last mine off: its blast pushes what lies around it.</summary>
    public void StartExplosion()
    {
        var blast = IsAlive(_mine) ? _mine.GetComponent<ExplosionForce>() : null;
        if (IsAlive(blast))
        {
            blast.StartCoroutine(nameof(ExplosionForce.Explode));
        }
    }

    // --- Giant form ---------------------------------------------------------------------------------------

    /// <summary>
    /// Turns the runner into the giant for <see cref="GiantSeconds"/>. A stored nitrous or mine is lost. Taken again
    /// while giant (or while shrinking) the form lasts the full time from now, and the pending switch back to the
    /// normal colliders of the last form is dropped so it cannot strip the new giant of its body.
    /// </summary>
    public void GiantPickedUp()
    {
        GiantActive = true;
        CancelInvoke(nameof(ReturnFromGiant));
        CancelInvoke(nameof(CollidersSwitchDelay));
        var player = FindPlayerObject();
        var holder = IsAlive(player) ? player.GetComponent<ColliderReturn>() : null;
        playerForGiant = IsAlive(holder) ? holder.PlayerHolder : null;

        // Without a giant body there is nothing to swap to: the player keeps its own collider.
        if (playerForGiant)
        {
            SetBox(player, false);
            SetRunState(RunState.Giant);
            SetBox(playerForGiant, true);
        }

        StartGiantScaling = true;
        StartGiantDescaling = false;
        PlayOneShot(GiantGrow);
        HideObject(NOSButton);
        HideObject(MineButton);
        if (IsAlive(GiantGrowEffect) && IsAlive(player))
        {
            PlayEffect(GiantGrowEffect, player.transform.position, Quaternion.identity);
        }

        Invoke(nameof(ReturnFromGiant), GiantSeconds);
    }

    public void ReturnFromGiant()
    {
        GiantActive = false;
        SetRunState(RunState.Normal);
        Invoke(nameof(CollidersSwitchDelay), CollidersSwitchSeconds);
        StartGiantScaling = false;
        StartGiantDescaling = true;
    }

    /// <summary>The shrink is nearly over: the runner's own collider takes over from the giant body's.</summary>
    public void CollidersSwitchDelay()
    {
        SetBox(FindPlayerObject(), true);
        SetBox(playerForGiant, false);
    }

    /// <summary>Grows the giant body by 2 a second up to 4, or shrinks it by 3 a second down to 1.</summary>
    partial void StepGiantScalingCore()
    {
        if (StartGiantScaling)
        {
            if (!IsAlive(playerForGiant))
            {
                StartGiantScaling = false;
            }
            else
            {
                var t = playerForGiant.transform;
                t.localScale += Vector3.one * (GiantGrowRate * Time.deltaTime);
                if (t.localScale.y >= GiantScale)
                {
                    StartGiantScaling = false;
                }
            }
        }

        if (StartGiantDescaling)
        {
            if (!IsAlive(playerForGiant))
            {
                StartGiantDescaling = false;
            }
            else
            {
                var t = playerForGiant.transform;
                t.localScale -= Vector3.one * (GiantShrinkRate * Time.deltaTime);
                if (t.localScale.y <= 1f)
                {
                    StartGiantDescaling = false;
                }
            }
        }
    }

    // --- Shared -------------------------------------------------------------------------------------------

    /// <summary>
    /// Drops what a run left armed or pending: a stored nitrous or mine must not carry into the next run, and a
    /// boost still timing out must not set the next run's car to this car's speed.
    /// </summary>
    private void ResetPowerUps()
    {
        CancelInvoke(nameof(ReturnNormalSpeed));
        CancelInvoke(nameof(ReturnFromGiant));
        CancelInvoke(nameof(CollidersSwitchDelay));
        HideObject(NOSButton);
        HideObject(MineButton);
        playerForGiant = null;
        _mine = null;
    }

    private enum RunState
    {
        Boosted,
        Normal,
        Giant,
    }

    private static VtrCar? PlayerCar()
    {
        var player = FindPlayerObject();
        return IsAlive(player) ? player.GetComponent<VtrCar>() : null;
    }

    /// <summary>Sets the runner's three run bools together; a player without a runner model is left alone.</summary>
    private static void SetRunState(RunState state)
    {
        var player = FindPlayerObject();
        var holder = IsAlive(player) ? player.GetComponent<ColliderReturn>() : null;
        var model = IsAlive(holder) ? holder.RunnerPlayer : null;
        var animator = IsAlive(model) ? model.GetComponentInChildren<Animator>() : null;
        if (!IsAlive(animator))
        {
            return;
        }

        animator.SetBool("FastRun", state == RunState.Boosted);
        animator.SetBool("NormalRun", state == RunState.Normal);
        animator.SetBool("SlowRun", state == RunState.Giant);
    }

    private static void SetBox(GameObject? go, bool on)
    {
        var box = IsAlive(go) ? go.GetComponent<BoxCollider>() : null;
        if (IsAlive(box))
        {
            box.enabled = on;
        }
    }

    private void PlayOneShot(AudioClip? clip)
    {
        if (IsAlive(audioSource) && clip)
        {
            audioSource.PlayOneShot(clip);
        }
    }

    private static void ShowObject(GameObject? go)
    {
        if (IsAlive(go))
        {
            go.SetActive(true);
        }
    }
}
