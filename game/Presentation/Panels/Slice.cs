/// <summary>One part of a <see cref="SlicedPanel"/>: shown <see cref="delay"/> seconds after the panel starts showing.</summary>
public sealed class Slice
{
    public Panel content = null!;
    public Pop? pop;
    public float delay;
}
