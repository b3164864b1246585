/*
 * Maps a level file's specs to track objects: Build picks the TrackObjects factory by the spec's
 * runtime type and places the result under the given parent at road height. The theme's colours
 * are resolved once at construction, and one instance can serve many specs.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>Turns the track objects of a level file into the track-object prefabs, in the colours of the level's theme.</summary>
public sealed class TrackObjectBuilder(Transform parent, LevelTheme theme)
{
    private readonly Transform _parent = parent;
    private readonly Color _water = Palette.Hex(theme.Water);
    private readonly Color _road = Palette.Hex(theme.Road);
    /// <summary>
    /// Created by the first water spec and reused for later ones, so a level without water never
    /// builds the texture.
    /// </summary>
    private Texture2D? _waterPattern;

    public void Build(TrackObjectSpec spec)
    {
        var at = new Vector3(spec.X, 0f, spec.Z);
        switch (spec)
        {
            case CrateSpec c: TrackObjects.Crate(_parent, at, c.Count); break;
            case PlacementSpec p: TrackObjects.Placement(_parent, at, p.Count); break;
            case CoinsSpec c: TrackObjects.Coins(_parent, at, c.Count, c.Spacing); break;
            case PlatformSpec p: TrackObjects.BrakePlatform(_parent, at, p.Length, p.Width); break;
            // Must stay ahead of the plain WallSpec case, which would match glass walls too.
            case WallSpec { Glass: true } w: TrackObjects.GlassWall(_parent, at, w.Width); break;
            case WallSpec w: TrackObjects.Wall(_parent, at, w.Width); break;
            case ObstacleSpec o: TrackObjects.LoadGate(_parent, at, o.Condition, o.Value, o.Width, _road); break;
            case BlockSpec b: TrackObjects.Block(_parent, at, b.Width, b.Depth); break;
            case HillSpec h: TrackObjects.Hill(_parent, at, h.Length, h.Height, h.Width, _road); break;
            case WaterSpec w: TrackObjects.Water(_parent, at, w.Width, w.Length, pattern: _waterPattern ??= TrackObjects.WaterPattern(_water)); break;
            case GapSpec g: TrackObjects.Gap(_parent, at, g.Width, g.Length); break;
            // A new spec type needs its own case above, otherwise loading stops here with the
            // type's name.
            default: throw new LevelFormatException($"No builder for {spec.GetType().Name}.");
        }
    }
}
