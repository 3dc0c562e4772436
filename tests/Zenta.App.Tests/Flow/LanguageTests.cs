/*
 * Checks how a display language is chosen, stored, announced and restored at the next start. The
 * tests call LocaleSelected with a drop-down position, then compare the stored position and code,
 * the selected table and the messages collected by FlowApp.Listen. Where Listen is called matters:
 * before Start it also hears the start's own selection, after Start only later ones.
 */
using Zenta.App.Localisation;
using Zenta.App.Onboarding;
using Zenta.Engine;

namespace Zenta.App.Tests.Flow;

/// <summary>Choosing the display language: stored, announced, applied at the next start.</summary>
public sealed class LanguageTests
{
    [Fact]
    public void First_start_selects_english_stores_it_and_announces_it()
    {
        using var app = new FlowApp();
        // Listening has to begin before Start, because the start itself makes the announcement.
        app.Listen(typeof(LanguageChanged));
        app.Start();
        Assert.Equal(2, app.store.GetInt(LanguageController.APP_LANGUAGE, -1));
        Assert.Equal("en", app.store.GetString(LanguageController.APP_LANGUAGE_KEY));
        Assert.Single(app.heard, m => m is LanguageChanged);
        Assert.Equal("Language", Texts.Get(app.world, "Language"));
    }

    [Theory]
    // drop-down position → stored code, the text of "Language"
    [InlineData(0, "zh-HK", "語言")]
    [InlineData(1, "zh", "语言")]
    [InlineData(2, "en", "Language")]
    public void Choosing_a_drop_down_position_switches_the_tables_and_stores_the_choice(int index, string code, string text)
    {
        using var app = new FlowApp();
        app.Start();
        // Registered after Start, so the single message counted below comes from LocaleSelected
        // and not from the start.
        app.Listen(typeof(LanguageChanged));
        LanguageController.instance!.LocaleSelected(index);
        Assert.Equal(index, app.store.GetInt(LanguageController.APP_LANGUAGE, -1));
        Assert.Equal(code, app.store.GetString(LanguageController.APP_LANGUAGE_KEY));
        Assert.Equal(code, LocalisationService.Of(app.world).selectedLanguage);
        Assert.Equal(text, Texts.Get(app.world, "Language"));
        Assert.Single(app.heard, m => m is LanguageChanged);
        Assert.Equal(["繁體中文", "简体中文", "ENGLISH"], LanguageController.options);
    }

    [Fact]
    public void The_stored_language_is_applied_at_the_next_start_and_an_unknown_one_is_ignored()
    {
        using (var app = new FlowApp())
        {
            // Only the position is stored, without the code, so the start must derive "zh" from
            // position 1.
            app.store.SetInt(LanguageController.APP_LANGUAGE, 1);
            app.Start();
            Assert.Equal("zh", LocalisationService.Of(app.world).selectedLanguage);
            Assert.Equal("我同意", Texts.Get(app.world, "I Agree"));
        }
        using (var app = new FlowApp())
        {
            // The drop-down has positions 0 to 2, so 7 matches none. English stays selected and
            // the stored 7 is not overwritten.
            app.store.SetInt(LanguageController.APP_LANGUAGE, 7);
            app.Start();
            Assert.Equal("en", LocalisationService.Of(app.world).selectedLanguage);
            Assert.Equal(7, app.store.GetInt(LanguageController.APP_LANGUAGE));
        }
    }

    [Fact]
    public void With_a_table_missing_selections_are_refused_and_logged()
    {
        // The zh-HK table is left out. Selecting position 1 is refused even though its own table,
        // zh, is present.
        using var folder = new LocalisationTests.TableFolder(("en", """{"Language": "Language"}"""), ("zh", """{"Language": "语言"}"""));
        using var app = new FlowApp();
        // Replaces the service before Start, so the start's own selection already meets the
        // incomplete tables.
        app.world.SetService(LocalisationService.Load(folder.path));
        app.Listen(typeof(LanguageChanged));
        app.Start();
        LanguageController.instance!.LocaleSelected(1);
        Assert.Equal("en", LocalisationService.Of(app.world).selectedLanguage);
        Assert.False(app.store.HasKey(LanguageController.APP_LANGUAGE));
        Assert.Empty(app.heard);
        Assert.Equal(2, app.Logged(LanguageController.LOG_NOT_LOADED)); // the start's own selection, and this one
    }
}
