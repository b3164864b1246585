using Engine.Ui;

/// <summary>An invisible touch target: receives touches and draws nothing.</summary>
public sealed class NonDrawingGraphic : TouchArea
{
}
