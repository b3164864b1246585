/*
 * Loads level 2 under four device locales and compares the hint, level card, pause title and sound
 * label with the expected texts. It then goes over the labels to see that the built-in font has
 * their characters and that the long ones fit their boxes.
 */
using Device.Profile;
using Engine;
using Engine.Ui;
using Engine.Ui.Fonts;

namespace Game.Tests.Presentation.Texts;

/// <summary>The game's own texts follow the phone's language, as the privacy popup does, and fall back to English alike.</summary>
[Collection("Engine")]
public sealed class GameTextsTests
{
    [Theory]
    [InlineData("de-DE", "HALTEN UND WISCHEN ZUM LENKEN", "LEVEL 2 \u00B7 VORSICHT, WASSER", "PAUSE", "TON: AN")]
    [InlineData("ru-RU", "УДЕРЖИВАЙ И ВЕДИ, ЧТОБЫ РУЛИТЬ", "УРОВЕНЬ 2 \u00B7 ОСТОРОЖНО, ВОДА", "ПАУЗА", "ЗВУК: ВКЛ")]
    [InlineData("en-US", "HOLD AND SWIPE TO STEER", "LEVEL 2 \u00B7 MIND THE WATER", "PAUSED", "SOUND: ON")]
    [InlineData("ja-JP", "HOLD AND SWIPE TO STEER", "LEVEL 2 \u00B7 MIND THE WATER", "PAUSED", "SOUND: ON")] // no Japanese in the font
    public void The_interface_speaks_the_phones_language_where_the_font_can_draw_it(string locale, string hint, string card, string paused, string sound)
    {
        // With no synchronization context, awaited continuations are not posted back to the test
        // runner's context.
        SynchronizationContext.SetSynchronizationContext(null);
        using var game = new GameHost(profile: new DeviceProfile { Locale = locale });
        Quorvin.Core.Initialize();
        game.Load(2, level: 2);

        Assert.Equal(hint, SceneObject.Find("Tutorial Hint")!.GetComponent<UiText>()!.Text);
        Assert.Equal(card, SceneObject.Find("Level Card Label")!.GetComponent<UiText>()!.Text);
        PauseMenu pause = SceneObject.FindObjectOfType<PauseMenu>()!;
        // The title is looked up without includeInactive, so the menu has to be open first.
        Assert.True(pause.Open());
        Assert.Equal(paused, SceneObject.Find("Title")!.GetComponent<UiText>()!.Text);
        Assert.Equal(sound, pause.MuteLabel!.Text);
        pause.Resume();

        // Every text of the level's interface, the result panels' too, can be drawn.
        foreach (UiText label in SceneObject.FindObjectsOfType<UiText>(includeInactive: true))
            Assert.All(label.Text, c => Assert.True(UiFont.BuiltIn.HasCharacter(c), $"'{c}' of \"{label.Text}\" cannot be drawn"));
        // The long ones fit their line.
        foreach (string name in new[] { "Tutorial Hint", "Level Card Label", "Level Completed Title", "Level Failed Title" })
        {
            UiText label = SceneObject.Find(name, includeInactive: true)!.GetComponent<UiText>()!;
            // The text width is estimated, not measured: each character counts the same, so the
            // English hint counts as 23 characters times font size times CharacterWidth.
            float width = label.SceneObject.GetComponent<UiRect>()!.SizeDelta.X;
            Assert.True(label.Text.Length * label.FontSize * UiFactory.CharacterWidth <= width, $"\"{label.Text}\" runs past its {width} pixels");
        }
        // English would equal the constant and fail the check below, which expects a match for
        // ja-JP alone: Japanese falls back to it, German and Russian must differ from it.
        if (locale == "en-US") return;
        string completed = SceneObject.Find("Level Completed Title", includeInactive: true)!.GetComponent<UiText>()!.Text;
        Assert.Equal(locale == "ja-JP", completed == GameTexts.LevelCompleted);
    }
}
