namespace Zenta.Engine;

/// <summary>A factory that builds a node tree under <c>parent</c> (a root when null) and returns its top node.</summary>
public delegate Node Template(World world, Node? parent);

public static class Templates
{
    /// <summary>Creates a fresh copy of the template's tree.</summary>
    public static Node Instantiate(this Template template, World world, Node? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(world);
        return template(world, parent) ?? throw new InvalidOperationException("The template returned no node");
    }
}
