namespace Zenta.App.Tests.Support;

/// <summary>One reference server for all the network tests of the app.</summary>
[CollectionDefinition(Name)]
public sealed class ReferenceServerCollection : ICollectionFixture<ReferenceServer>
{
    public const string Name = "reference server";
}
