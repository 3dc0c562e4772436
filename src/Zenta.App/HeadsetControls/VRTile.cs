namespace Zenta.App.HeadsetControls;

/// <summary>The base of every tile: a VR button with a text identifier set by whoever fills it.</summary>
public class VRTile : VRCustomButton
{
    public string id = "";

    /// <summary>A highlighted tile draws its slot over its neighbours (a grown tile is not cut by the next one).</summary>
    public override void Highlighted()
    {
        base.Highlighted();
        node.parent?.SetAsLastSibling();
    }
}
