/// <summary>A fail zone drawn as open water.</summary>
public sealed class WaterSpec : FailZoneSpec;
