using System.Numerics;
using Engine;
using Engine.Physics;

public partial class Vehicle : ITriggerListener, ICollisionListener
{
    /// <summary>Seconds and metres of the camera's shake when the player's truck crashes.</summary>
    public const float CrashShakeSeconds = 0.7f;
    public const float CrashShakeAmplitude = 0.9f;

    void ITriggerListener.OnTriggerEnter(Collider other)
    {
        SceneObject volume = other.SceneObject;
        Manager? manager = Manager.Instance;

        Crate? crate = volume.GetComponentInParent<Crate>();
        if (crate != null)
        {
            PickUp(crate, manager);
            return;
        }

        Placement? placement = volume.GetComponentInParent<Placement>();
        if (placement != null)
        {
            Deliver(placement, manager);
            return;
        }

        if (volume.GetComponentInParent<Platform>() != null)
        {
            _brake = true;
            return;
        }

        Coins? coins = volume.GetComponentInParent<Coins>();
        if (coins != null)
        {
            coins.SceneObject.SetActive(false);
            PopCoins(coins.Transform.Position, coins.count);
            manager?.ChangeCoins(coins.count);
            if (player) GameSounds.Play(GameSounds.Coin);
            return;
        }

        int layer = volume.Layer;
        if (layer == Layers.Finish)
        {
            CrossFinish(manager);
            return;
        }

        if (layer == Layers.Hill)
        {
            _hill = true;
            return;
        }

        if (layer == Layers.Fail && player)
        {
            _gameOver = true;
            manager?.LevelFailed(FailReason.Fell);
        }
    }

    /// <summary>Loads the crate's count (up to a full load), pays as many coins and switches to the loaded form.</summary>
    private void PickUp(Crate crate, Manager? manager)
    {
        crate.SceneObject.SetActive(false);
        cratesCount = Mathf.Clamp(cratesCount + crate.count, 0, MaxCrates);
        UpdateCrates();
        PopCoins(crate.Transform.Position, crate.count);
        manager?.ChangeCoins(crate.count);
        if (player) GameSounds.Play(GameSounds.Load);
        manager?.vehicleChanger?.Execute(1);
    }

    /// <summary>
    /// Unloads at a drop-off spot (once per crossing, even across a change of form), shows the delivered crate
    /// or stack, pays and switches to the empty form; a spot without models pays once and disappears.
    /// </summary>
    private void Deliver(Placement placement, Manager? manager)
    {
        _insidePlacement = placement;
        if (ReferenceEquals(placement, _carriedPlacement))
        {
            _carriedPlacement = null;
            return;
        }
        if (placement.crate == null && placement.crateStack == null)
        {
            placement.SceneObject.SetActive(false);
        }
        else if (cratesCount >= 1)
        {
            if (placement.count == MaxCrates && placement.crateStack != null) placement.crateStack.SetActive(true);
            else placement.crate?.SetActive(true);
        }
        cratesCount = Mathf.Clamp(cratesCount - placement.count, 0, MaxCrates);
        UpdateCrates();
        PopCoins(placement.Transform.Position, placement.count);
        manager?.ChangeCoins(placement.count);
        if (player) GameSounds.Play(GameSounds.Deliver);
        manager?.vehicleChanger?.Execute(0);
    }

    /// <summary>Takes a finish place, spins the truck and, for the player, completes the level and shows the result.</summary>
    private void CrossFinish(Manager? manager)
    {
        Rigidbody? body = Body;
        if (body != null)
        {
            Vector3 angular = body.AngularVelocity;
            angular.Y = finishSteer / 10f;
            body.AngularVelocity = angular;
        }
        // The trucks of one race share one finish order; only the player's own finish ends the run, and it
        // still completes the level when the rival was first (the race decides the result text, not the level).
        if (_finishPlace == 0) _finishPlace = manager?.TakeFinishPlace() ?? 1;
        _finished = true;
        _finishCount++;
        if (player)
        {
            manager?.LevelCompleted();
            if (_finishCount == 1) GameSounds.Play(_finishPlace == 1 ? GameSounds.Win : GameSounds.Lose);
        }
        Tutorial? tutorial = manager?.tutorial;
        tutorial?.SetSteering(tutorial.Steering - 0.25f);
        Panel? result = manager?.result;
        if (player && result != null)
        {
            Engine.Ui.UiText? label = result.Text;
            if (label != null)
            {
                // The level is completed either way; the race only decides the place it reads.
                label.Text = PlaceText(_finishPlace);
                label.Color = PlaceColor(_finishPlace);
            }
            result.SetActive(true);
        }
    }

    void ITriggerListener.OnTriggerExit(Collider other)
    {
        SceneObject volume = other.SceneObject;
        if (volume.GetComponentInParent<Platform>() != null) _brake = false;
        if (volume.Layer == Layers.Hill) _hill = false;
        Placement? placement = volume.GetComponentInParent<Placement>();
        if (placement != null)
        {
            if (ReferenceEquals(placement, _insidePlacement)) _insidePlacement = null;
            if (ReferenceEquals(placement, _carriedPlacement)) _carriedPlacement = null;
        }
    }

    void ICollisionListener.OnCollisionEnter(Collision collision)
    {
        SceneObject hit = collision.SceneObject;
        Glass? glass = hit.GetComponentInParent<Glass>();
        Rigidbody? struck = hit.GetComponentInParent<Rigidbody>();
        // Props get shoved aside; another truck is no prop.
        if (struck != null && glass == null && struck.SceneObject.GetComponent<Vehicle>() == null)
        {
            float mass = struck.Mass;
            if (player && mass > 5f) GameSounds.Play(GameSounds.Smash, 0.8f);
            if (mass > 5f)
            {
                _speed *= 0.9f / (mass / 10f);
                struck.Mass = 1f;
                float force = cratesCount == MaxCrates ? 2000f / mass : 100f;
                struck.AddForce(new Vector3(0f, 0f, force));
            }
            else
            {
                struck.AddForce(new Vector3(0f, 0f, 100f));
            }
        }

        Wall? wall = hit.GetComponentInParent<Wall>();
        if (wall != null && (glass == null || cratesCount == MaxCrates))
        {
            if (player && !wall.Destroyed) GameSounds.Play(glass != null ? GameSounds.Glass : GameSounds.Smash);
            wall.Destroyed = true;
        }

        if (hit.Layer == Layers.Obstacle)
        {
            if (player && !_gameOver) Crash(collision);
            if (player) Manager.Instance?.LevelFailed(FailReason.Hit);
            _gameOver = true;
        }
    }

    /// <summary>What the player sees and hears of a crash before the failed panel: a thud, a shaken view, a flash, debris, slow motion.</summary>
    private void Crash(Collision collision)
    {
        GameSounds.Play(GameSounds.Hit);
        SceneObject.FindObjectOfType<CameraController>()?.Shake(CrashShakeAmplitude, CrashShakeSeconds);
        Vector3 at = collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position + new Vector3(0f, 1f, 2f);
        CrashEffects.Instance?.Play(at);
    }

    private static void PopCoins(Vector3 at, int count)
    {
        CoinPool? pool = CoinPool.Instance;
        if (pool == null) return;
        bool many = count > 1;
        pool.Show(at + new Vector3(0f, 2.5f, 0f), count, many ? 0.5f : 0f, many ? 0.25f : 0f);
    }
}
