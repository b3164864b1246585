using System.Runtime.CompilerServices;
using Engine;

/// <summary>The hum of the player's truck: its pitch rises with the speed; it stops when the run is over (the win or lose sting follows) or the game is paused.</summary>
public sealed class EngineHum : Component
{
    public VehicleChanger? changer;

    /// <summary>Pitch at a standstill and at the top speed of an empty truck.</summary>
    public float idlePitch = 0.7f;
    public float topPitch = 1.6f;
    public float volume = 0.35f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Update()
    {
        Vehicle? truck = changer?.Current;
        if (truck == null || truck.GameOver || truck.Finished || Time.TimeScale == 0f || Manager.Instance is { Outcome: not RunOutcome.None })
        {
            AudioOut.StopLoop(GameSounds.Hum);
            return;
        }
        float k = Mathf.Clamp01(truck.Speed / 80f);
        AudioOut.Loop(GameSounds.Hum, volume * (0.6f + 0.4f * k), Mathf.Lerp(idlePitch, topPitch, k));
    }

    protected override void OnDisable() => AudioOut.StopLoop(GameSounds.Hum);
}
