/*
 * Tests the two buttons in the header of a locale list: one steps through the sort orders, the
 * other switches between the public list and the school's. Each is given a callback that stands
 * for reloading the list, and the tests compare the animator state, the label and the callback's
 * calls after each click. Switching to the school list can take several steps: a click opens the
 * key dialog, the key goes out as a GET_SCHOOL post, and a LocalSchoolDataUpdated message sent by
 * the test brings the outcome.
 */
using System.Numerics;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Menu.Headset;
using Zenta.App.Net;
using Zenta.App.Tests.VrControls;
using Zenta.Engine.Messaging;

namespace Zenta.App.Tests.VrMenu;

public class HeaderButtonTests
{
    [Fact]
    public void Three_sort_clicks_step_through_the_orders_and_return_to_most_downloaded()
    {
        using var scene = new VrScene(ViewMode.Cardboard);
        var sort = VRLocaleHeaderKit.SortButton(scene.panel, new Vector2(100, 100));
        var reloads = 0;
        sort.localeSortOnClickAction = () => reloads++;
        scene.Frame();
        Assert.Equal(("Most Downloaded Normal", "Most Downloaded"), (sort.localeSortAnimator!.currentState, sort.label!.text));

        var seen = new List<(int, string, string)>();
        for (var i = 0; i < 3; i++)
        {
            sort.Click();
            seen.Add((sort.GetSortOrder(), sort.localeSortAnimator.currentState, sort.label.text));
        }
        // From order 0 the clicks give 1, 2 and back to 0. The state ends in Highlighted because a
        // clicked button keeps its highlight until Normal is called.
        Assert.Equal([(1, "Created Latest Highlighted", "Created Latest"), (2, "Updated Latest Highlighted", "Updated Latest"),
            (0, "Most Downloaded Highlighted", "Most Downloaded")], seen);
        Assert.Equal(3, reloads);
        // Normal takes the highlight away without touching the chosen order.
        sort.Normal();
        Assert.Equal("Most Downloaded Normal", sort.localeSortAnimator.currentState);
        // The orders run from 0 to 2; a number past them gives an empty string and does not throw.
        Assert.Equal("", VRLocaleSortButton.GetSortOrderString(3));
    }

    private static (DialogScene s, VRLocaleSourceButton source, List<LocaleSource> reloads) Source()
    {
        var s = new DialogScene();
        var source = VRLocaleHeaderKit.SourceButton(s.scene.panel, new Vector2(500, 100));
        var reloads = new List<LocaleSource>();
        // Records the source as it stands when the callback runs, which proves that the switch
        // happens before the reload and not after it.
        source.localeSourceOnClickAction = () => reloads.Add(Catalogue.instance.source);
        s.scene.Frame();
        return (s, source, reloads);
    }

    /// <summary>
    /// A school is stored before the message goes out, so that whoever handles the message already
    /// finds it in the settings. The frame lets the buttons follow.
    /// </summary>
    private static void SchoolUpdated(DialogScene s, SchoolData? school)
    {
        // The server's answer as the app takes it: a key naming no school leaves the stored one.
        if (school is not null) StudentSettings.instance.SetSchool(school);
        AppHost.messages.Send(new LocalSchoolDataUpdated(Found: school is not null));
        s.scene.Frame();
    }

    [Fact]
    public void On_the_public_list_without_a_school_the_source_asks_for_a_key_and_a_valid_one_switches_to_the_school()
    {
        var (s, source, reloads) = Source();
        using var _ = s;
        var data = s.scene.app.library;
        Assert.Equal("From Everyone", source.label!.text);
        // With no school bound there is no school list to switch to, so the click asks for a key
        // and the source stays public.
        source.Click();
        var input = s.dialogs.inputDialog!;
        Assert.Same(input, s.dialogs.openDialog);
        Assert.Equal("Enter school key", input.inputField!.placeholder!.text);
        Assert.Equal(LocaleSource.Public, Catalogue.instance.source);

        // A key the server does not know binds no school: the list stays public.
        input.inputField.text = "nope";
        input.confirmButton!.Click();
        Assert.Contains(s.scene.app.http.posts, p => p.Field("cmd") == APIController.GET_SCHOOL && p.Field("json").Contains("nope"));
        SchoolUpdated(s, null);
        Assert.Equal((LocaleSource.Public, false), (Catalogue.instance.source, source.isSchoolKeyUpadted));
        // A refused key must not cause a reload either, since the list has not changed.
        Assert.Empty(reloads);
        Assert.Same(s.dialogs.alertDialog, s.dialogs.openDialog);
        Assert.Equal("School key not found", s.dialogs.alertDialog!.titleText!.text);
        s.dialogs.HideDialog();

        source.Click();
        input.inputField.text = "bay-2026";
        input.confirmButton.Click();
        SchoolUpdated(s, new SchoolData(3) { name = "Bay School" });
        // One reload, made with the school list already chosen: the valid key finishes the switch
        // without another click.
        Assert.Equal([LocaleSource.Private], reloads);
        Assert.Equal(("Private Normal", "From Your School"), (source.localeSourceAnimator!.currentState, source.label.text));
        Assert.False(source.isSchoolKeyUpadted);
    }

    [Fact]
    public void With_a_school_the_source_flips_and_a_key_entered_elsewhere_does_not_switch_it()
    {
        var (s, source, reloads) = Source();
        using var _ = s;
        var data = s.scene.app.library;
        // No click on the source button came before this, so the arriving school is stored but the
        // list on show is left alone.
        SchoolUpdated(s, new SchoolData(3) { name = "Bay School" }); // bound from the settings
        Assert.Equal(LocaleSource.Public, Catalogue.instance.source);
        Assert.Empty(reloads);

        // With a school bound the first click goes to the private list and the second back to the
        // public one, each with its own reload and no dialog.
        source.Click();
        source.Click();
        Assert.Equal([LocaleSource.Private, LocaleSource.Public], reloads);
        Assert.Equal("Public Highlighted", source.localeSourceAnimator!.currentState);
        Assert.False(s.dialogs.isDialogVisible);
    }
}
