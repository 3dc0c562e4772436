/*
 * Rewrites the Text on its node from the string table whenever the key is set, the component is
 * enabled or the language service reports a new language.
 */
using Zenta.App.Localisation;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Kit;

/// <summary>Keeps a text showing its key's wording in the display language, also after a language change.</summary>
public sealed class LocalisedText : Component
{
    private string textKey = "";
    private LocalisationService? service;

    public string key
    {
        get => textKey;
        set
        {
            textKey = value ?? "";
            Refresh();
        }
    }

    protected override void OnEnable()
    {
        service = LocalisationService.Of(world);
        service.languageSelected += OnLanguageSelected;
        // While disabled the component hears no language changes, so it catches up here.
        Refresh();
    }

    protected override void OnDisable()
    {
        if (service is not null) service.languageSelected -= OnLanguageSelected;
    }

    private void OnLanguageSelected(string language) => Refresh();

    private void Refresh()
    {
        // Without a Text on the node nothing happens, and the key is kept for the next refresh.
        if (node.GetComponent<Text>() is { } text) text.text = Texts.Get(world, textKey);
    }
}
