namespace Zenta.Engine;

/// <summary>
/// Work that runs once per frame before the components' Update (see <see cref="World.AddFrameStep"/>).
/// </summary>
public interface IFrameStep
{
    void Step();
}
