/*
 * Drives the privacy policy view on a simulated phone and checks what the player sees and which
 * consents end up stored. Most tests build a profile with Phone, start a ConsentWorld on it, step
 * or await its host, and then read the open dialog from SimulatedPrivacyPopup and the statuses
 * from the consent service. Clicks go through the host's screen input by way of Click. The popup
 * records, Time.TimeScale and AppInfo.OpenedUrls are static, so the class runs in the "Engine"
 * collection. The address test needs no world: it calls UrlsFor on a config node built in place.
 */
using Device.Privacy;
using Device.Profile;
using Engine;
using Engine.Ui;
using Quorvin.Privacy;

namespace Framework.Tests.Privacy;

[Collection("Engine")]
public sealed class PrivacyPolicyViewTests
{
    /// <summary>
    /// With the default answer, User, the dialog waits for the test's own clicks; the other answers
    /// are acted out by the simulated popup from this settings section.
    /// </summary>
    private static DeviceProfile Phone(string locale, PopupAnswer answer = PopupAnswer.User, float delay = 0.5f)
    {
        var profile = new DeviceProfile { Locale = locale };
        profile.SetSection(PrivacySettings.SectionName, new PrivacySettings { PopupAnswer = answer, AcceptDelay = delay });
        return profile;
    }

    [Fact]
    public void A_fresh_install_shows_the_packaged_dialog_once_accepting_grants_and_the_next_start_asks_nothing()
    {
        // Both worlds below get this one directory; it is what carries the stored answers from the
        // first start to the second, and its unique name keeps other runs out.
        string dir = Path.Combine(Path.GetTempPath(), "cargodash-pp-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var world = new ConsentWorld(profile: Phone("en-US", PopupAnswer.Accept), dataDirectory: dir, settle: false))
            {
                world.Await(world.Service.AutomaticAsking);
                PopupRequest shown = Assert.Single(SimulatedPrivacyPopup.Shown);
                // One comparison covers the texts, both addresses and the pause flag, so a change
                // to a packaged string or URL fails here.
                Assert.Equal(new PopupRequest("Important Notice", "I confirm I have read and accept the Privacy Policy and Terms of Service.",
                    "Terms of Service", "Privacy Policy", "Accept & Continue",
                    "https://www.vantrel.example/legal/terms-of-service", "https://www.vantrel.example/legal/privacy-policy",
                    "You need to accept the privacy policy first.", PauseEngine: true), shown);
                Assert.Equal(ConsentStatus.Granted, world.Service.GetConsentStatus(ConsentType.PrivacyPolicy));
                Assert.Equal(ConsentStatus.Granted, world.Service.GetConsentStatus(ConsentType.Analytics));
                // The search includes inactive objects, so a proxy that was merely switched off
                // after the answer would fail the test.
                Assert.Null(SceneObject.Find(PrivacyPolicyView.ProxyObjectName, includeInactive: true));
            }
            using (var again = new ConsentWorld(profile: Phone("en-US", PopupAnswer.Accept), dataDirectory: dir))
            {
                // The first world showed one request, so this holds only if the record starts
                // empty with the new world and the stored grants suppress a second dialog.
                Assert.Empty(SimulatedPrivacyPopup.Shown);
                Assert.Equal(ConsentStatus.Granted, again.Service.GetConsentStatus(ConsentType.Analytics));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void On_a_german_phone_the_dialog_has_the_german_texts_and_addresses_and_its_buttons_work()
    {
        using var world = new ConsentWorld(profile: Phone("de-DE"), settle: false);
        // Stepping gives the dialog time to open. Awaiting AutomaticAsking here could not finish,
        // because nobody has pressed accept yet.
        world.Host.Step(3);
        PrivacyPopupOverlay popup = SimulatedPrivacyPopup.Current!;
        Assert.Equal("Wichtiger Hinweis", popup.Request.Title);
        Assert.Equal("Akzeptieren & Fortfahren", popup.Request.AcknowledgeButton);
        Assert.Equal("https://www.vantrel.example/legal/de/privacy-policy", popup.Request.PrivacyUrl);
        // The open dialog pauses the engine by setting the time scale to 0; the last assertion
        // checks that accepting brings it back to 1.
        Assert.Equal(0f, Time.TimeScale);

        Click(world, popup.PrivacyPolicyButton);
        Assert.Equal(["https://www.vantrel.example/legal/de/privacy-policy"], AppInfo.OpenedUrls);
        // Escape does not dismiss the dialog: it brings up the cancel message, and the asking task
        // stays pending.
        world.Host.TapKey(Key.Escape);
        world.Host.Step();
        Assert.True(popup.CancelText.SceneObject.ActiveSelf);
        Assert.Equal("Du musst zuerst die Datenschutzerklärung akzeptieren.", popup.CancelText.Text);
        Assert.False(world.Service.AutomaticAsking.IsCompleted);

        Click(world, popup.AcceptButton);
        world.Await(world.Service.AutomaticAsking);
        Assert.Equal(ConsentStatus.Granted, world.Service.GetConsentStatus(ConsentType.PrivacyPolicy));
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData("en-US", "Important Notice")]
    [InlineData("de-DE", "Wichtiger Hinweis")]
    [InlineData("es-ES", "Aviso importante")]
    [InlineData("fr-FR", "Avis important")]
    [InlineData("pt-BR", "Aviso importante")]
    [InlineData("ru-RU", "Важное уведомление")]
    [InlineData("tr-TR", "Önemli Bildirim")]
    [InlineData("ja-JP", FallbackPopupTexts.Title)] // the bundled font has no Japanese: the dialog reads in English
    public void The_dialog_draws_its_language_when_the_bundled_font_has_every_character_and_english_otherwise(string locale, string title)
    {
        using var world = new ConsentWorld(profile: Phone(locale), settle: false);
        world.Host.Step(3);
        PrivacyPopupOverlay popup = SimulatedPrivacyPopup.Current!;
        // Request holds what the plug-in was given and Drawn what is put on screen; they differ
        // only when the texts fall back to English.
        PopupRequest drawn = popup.Drawn;

        Assert.Equal(title, drawn.Title);
        UiText[] labels = popup.GetComponentsInChildren<UiText>(includeInactive: true).ToArray();
        Assert.Contains(labels, l => l.Text == title);
        // Inactive labels are checked too, such as a cancel message not yet shown. A newline is
        // exempt because it breaks the line and needs no glyph.
        Assert.All(labels, l => Assert.All(l.Text, c => Assert.True(c == '\n' || UiFont.BuiltIn.HasCharacter(c), $"'{c}' of \"{l.Text}\" cannot be drawn")));
        // The fallback swaps texts only: a Japanese phone reads English but still opens the
        // address from its own request.
        Assert.Equal(popup.Request.PrivacyUrl, drawn.PrivacyUrl);
        if (locale == "ja-JP")
        {
            Assert.Equal("重要なお知らせ", popup.Request.Title); // the plug-in was given the Japanese texts
            Assert.Equal(FallbackPopupTexts.AcknowledgeButton, drawn.AcknowledgeButton);
            Assert.Equal(FallbackPopupTexts.CancelMessage, drawn.CancelMessage);
        }
        else
        {
            Assert.Equal(popup.Request, drawn);
        }
    }

    [Fact]
    public void A_user_who_declines_sees_the_cancel_message_and_the_dialog_stays_open_with_nothing_granted()
    {
        using var world = new ConsentWorld(profile: Phone("en-US", PopupAnswer.Decline, delay: 0.1f), settle: false);
        // Thirty steps outlast the 0.1 delay, so the simulated decline has happened before the
        // cancel message is checked.
        world.Host.Step(30);
        PrivacyPopupOverlay popup = SimulatedPrivacyPopup.Current!;
        Assert.True(popup.IsOpen);
        Assert.True(popup.CancelText.SceneObject.ActiveSelf);
        // Under the Decline answer even a press on accept leaves the dialog open, and both
        // consents stay Unknown instead of turning into a refusal.
        Click(world, popup.AcceptButton);
        world.Host.Step(5);
        Assert.True(popup.IsOpen);
        Assert.False(world.Service.AutomaticAsking.IsCompleted);
        Assert.Equal(ConsentStatus.Unknown, world.Service.GetConsentStatus(ConsentType.PrivacyPolicy));
        Assert.Equal(ConsentStatus.Unknown, world.Service.GetConsentStatus(ConsentType.Analytics));
        Assert.Contains("\"popupDeclined\"", File.ReadAllText(Device.CallLog.DeviceCallLog.FilePath), StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_showing_on_the_same_view_is_refused_while_its_dialog_is_open()
    {
        // The world is not started, so the test initialises the core itself and the only showings
        // are those it makes on its own view.
        using var world = new ConsentWorld(profile: Phone("en-US", PopupAnswer.Never), start: false);
        Quorvin.Core.Initialize([typeof(Quorvin.EngineHost)]);
        var view = new PrivacyPolicyView();
        ConsentState[] asked = [new(ConsentType.PrivacyPolicy, ConsentStatus.Unknown), new(ConsentType.Analytics, ConsentStatus.Unknown)];

        Task<ConsentViewResult> first = view.Show(asked);
        // The refusal comes back as a result with an Error, not as an exception, and must leave
        // the first showing pending.
        Task<ConsentViewResult> second = view.Show(asked);
        Assert.Equal("Can't show multiple consent screens at once", world.Await(second).Error);
        world.Host.Step(30);
        Assert.False(first.IsCompleted);

        // Plays the plug-in's part: the message is addressed to the proxy object by name and
        // completes the first showing, granting both consents it asked for.
        NativeMessages.Send(PrivacyPolicyView.ProxyObjectName, "NativePopupClosed", "");
        Assert.Equal([new(ConsentType.PrivacyPolicy, ConsentStatus.Granted), new(ConsentType.Analytics, ConsentStatus.Granted)],
            world.Await(first).ConsentsStates);
    }

    /// <summary>
    /// The node lists "PT" before "pt". Asking for "PT" lower-cases it to "pt", which passes over
    /// the first entry and matches the second; "de" matches neither and gets the default address.
    /// </summary>
    public static TheoryData<string, string> Languages => new()
    {
        { "pt", "https://pt.test/" },
        { "PT", "https://pt.test/" },
        { "de", "https://default.test/" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Addresses_follow_the_first_entry_that_matches_the_lower_cased_language_exactly(string language, string expected)
    {
        var node = new PrivacyPolicyViewConfigNode { privacyPolicyUrl = "https://default.test/", termsOfServiceUrl = "https://default.test/terms" };
        node.localizedUrls.Add(new LocalizedPrivacyPolicyUrls { isoLanguageCode = "PT", privacyPolicyUrl = "https://PT.test/" });
        node.localizedUrls.Add(new LocalizedPrivacyPolicyUrls { isoLanguageCode = "pt", privacyPolicyUrl = "https://pt.test/" });

        Assert.Equal(expected, PrivacyPolicyView.UrlsFor(node, language).PrivacyPolicyUrl);
    }

    /// <summary>
    /// An underscore in the platform's locale becomes a hyphen, so "pt_BR" reads as culture
    /// "pt-BR". A null region skips the region check, since "ja" names no region.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "de-DE", "DE")]
    [InlineData("pt_BR", "pt-BR", "BR")]
    [InlineData("ja", "ja", null)]
    public void The_device_locale_is_read_from_the_platform(string locale, string culture, string? region)
    {
        using var world = new ConsentWorld(profile: Phone(locale), start: false);
        Assert.Equal(culture, SystemLocaleProvider.CultureInfo.Name);
        if (region != null) Assert.Equal(region, SystemLocaleProvider.RegionInfo.TwoLetterISORegionName);
    }

    /// <summary>
    /// Presses the centre of the button's screen rectangle: with X 100 and width 50 the click lands
    /// at 125. The button must be laid out already and carry a UiRect.
    /// </summary>
    private static void Click(ConsentWorld world, UiButton button)
    {
        System.Drawing.RectangleF r = button.GetComponent<UiRect>()!.ScreenRect;
        world.Host.Click(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }
}
