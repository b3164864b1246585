using System.Globalization;

/// <summary>
/// The balance as the coin pill shows it: a change counts up (or down) to the new balance one step at a time on
/// real time, so a reward is seen arriving even while the game is slowed or paused. Every step's text is made
/// when the count starts, so a frame of counting only picks a prepared string.
/// </summary>
public sealed class CoinCounter
{
    /// <summary>Most steps in one count; a bigger change moves by more than one coin a step.</summary>
    public const int MaxSteps = 30;

    /// <summary>Real seconds each step stays on screen.</summary>
    public const float StepSeconds = 0.03f;

    private readonly string[] _texts = new string[MaxSteps + 1];
    private readonly int[] _values = new int[MaxSteps + 1];
    private int _last;
    private int _index;
    private float _start;

    public CoinCounter(int value) => Set(value);

    /// <summary>The text the pill shows now.</summary>
    public string Text => _texts[_index];

    /// <summary>The value the pill shows now.</summary>
    public int Shown => _values[_index];

    public bool Counting => _index < _last;

    /// <summary>Shows <paramref name="value"/> at once.</summary>
    public void Set(int value)
    {
        _values[0] = value;
        _texts[0] = Format(value);
        _last = _index = 0;
    }

    /// <summary>Starts counting from what is shown now to <paramref name="target"/>, the first step at once.</summary>
    public void CountTo(int target, float now)
    {
        int from = Shown;
        long span = (long)target - from;
        int steps = (int)Math.Min(Math.Abs(span), MaxSteps);
        if (steps == 0)
        {
            Set(target);
            return;
        }
        for (int i = 0; i <= steps; i++)
        {
            int value = (int)(from + span * i / steps);
            _values[i] = value;
            _texts[i] = Format(value);
        }
        _last = steps;
        _index = 1;
        _start = now;
    }

    /// <summary>Moves the count on to real time <paramref name="now"/>; true when the text changed.</summary>
    public bool Tick(float now)
    {
        if (!Counting) return false;
        int index = Math.Clamp(1 + (int)((now - _start) / StepSeconds), 1, _last);
        if (index == _index) return false;
        _index = index;
        return true;
    }

    private static string Format(int value) => value.ToString(Formats.N0, CultureInfo.CurrentCulture);
}
