namespace Zenta.Server.Authoring;

/// <summary>
/// A field trip a teacher is making in the browser. <see cref="Document"/> is its manifest.json, written as
/// `import` reads it, with media named by the draft's own file names; <see cref="LocaleId"/> is the locale it
/// was last published as (0: never), which publishing again updates.
/// </summary>
public sealed record TripDraft(long Id, long TeacherId, long SchoolId, long LocaleId, string Document,
    string DateCreated, string DateUpdate, string DatePublished, long Revision = 1, long PublishedRevision = 0)
{
    /// <summary>Changed since it was last published (or never published): every save counts the revision up.</summary>
    public bool HasUnpublishedChanges => Revision != PublishedRevision;
}

/// <summary>Where drafts live: the catalogue's database.</summary>
public interface IDraftStore
{
    long AddDraft(TripDraft draft);
    TripDraft? GetDraft(long id);

    /// <summary>A teacher's drafts, newest change first; every draft for null.</summary>
    IReadOnlyList<TripDraft> ListDrafts(long? teacherId);

    /// <summary>Replaces the document (and school); false for an unknown draft.</summary>
    bool SaveDocument(long id, long schoolId, string document, string dateUpdate);

    /// <summary>Notes that this revision of the draft is what the locale now shows.</summary>
    void MarkPublished(long id, long localeId, string datePublished, long revision);

    bool DeleteDraft(long id);
}
