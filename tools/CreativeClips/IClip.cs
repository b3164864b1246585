using Engine.Rendering;

namespace CreativeClips;

/// <summary>
/// One promoted game's clip: a small scene and its pose at each moment of one pass. The pose is a function of the
/// pass's phase (0 to 1) that gives the same picture at 1 as at 0, so the clip loops without a seam.
/// </summary>
internal interface IClip
{
    /// <summary>The file's name without extension, as the waterfall document names it ("stackhop").</summary>
    string Name { get; }

    /// <summary>Creates the scene's objects; returns the camera that films it.</summary>
    Camera Build();

    /// <summary>Moves the scene to <paramref name="phase"/> of the pass, from 0 (included) to 1 (excluded).</summary>
    void Pose(float phase);
}
