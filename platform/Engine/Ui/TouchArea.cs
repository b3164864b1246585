namespace Engine.Ui;

/// <summary>A graphic that catches touches in its rectangle and draws nothing.</summary>
public class TouchArea : Graphic
{
    public override bool Draws => false;
}
