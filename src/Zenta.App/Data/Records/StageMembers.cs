namespace Zenta.App.Data.Records;

/// <summary>The members a stage and its media file share: a movie repeats its stage's.</summary>
public abstract class StageMembers
{
    public long id;
    public long locale_id;
    public string? stage_name;
    public long user_id;
    public int kind;
    public long tn_file_id;
    public int is_entry;
    public int is_hidden;
    public int display_order;
    public double duration;
    public int allow_enter_next_stage;

    protected StageMembers(long id, long localeId)
    {
        this.id = id;
        locale_id = localeId;
    }
}
