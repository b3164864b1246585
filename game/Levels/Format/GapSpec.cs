/// <summary>A fail zone drawn as a gap in the ground.</summary>
public sealed class GapSpec : FailZoneSpec;
