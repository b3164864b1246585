using Engine;

namespace EngineTests;

public sealed class CodeWarmUpTests
{
    private abstract class Shape
    {
        public abstract float Area();
        public static T Echo<T>(T value) => value;
        public float Twice() => 2f * Area();

        public sealed class Square(float side) : Shape
        {
            public override float Area() => side * side;
        }

        public sealed class Box<T>
        {
            public T? Value { get; set; }
        }
    }

    [Fact]
    public void Compiles_what_can_be_compiled_ahead_and_skips_abstract_and_generic_code()
    {
        // Shape: Twice and the constructor; Square: Area and the constructor. Area (abstract), Echo<T> and the
        // generic Box<T> are left to compile on first use.
        Assert.Equal(4, CodeWarmUp.Compile([typeof(Shape)]));
        Assert.Equal(1f, new Shape.Square(1f).Area());
    }
}
