using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Cameras;

/// <summary>
/// Sways its object slowly around where it stood when first activated, along world X and Y: a big
/// slow sway plus a small quick one, each driven by noise.
/// </summary>
public class CameraShake : Behaviour
{
    public float bigRadius = 3f;
    public float bigSpeed = 0.5f;
    public float smallRadius = 0.5f;
    public float smallSpeed = 2f;

    private Vector3 initPos;
    private Noise? noiseBigX, noiseBigY, noiseSmallX, noiseSmallY;

    protected override void OnFirstActivated()
    {
        initPos = Transform.Position;
        noiseBigX = new Noise(bigSpeed);
        noiseBigY = new Noise(bigSpeed);
        noiseSmallX = new Noise(smallSpeed);
        noiseSmallY = new Noise(smallSpeed);
    }

    protected override void OnFrame()
    {
        if (noiseBigX is null || noiseBigY is null || noiseSmallX is null || noiseSmallY is null) return;
        var bigX = noiseBigX.Update();
        var smallX = noiseSmallX.Update();
        var bigY = noiseBigY.Update();
        var smallY = noiseSmallY.Update();
        Transform.Position = initPos + new Vector3(bigX * bigRadius + smallX * smallRadius, bigY * bigRadius + smallY * smallRadius, 0);
    }
}
