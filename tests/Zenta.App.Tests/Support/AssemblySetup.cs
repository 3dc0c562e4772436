namespace Zenta.App.Tests.Support
{
    internal static class QuietLog
    {
        /// <summary>The app logs every command; in tests the lines stay out of the runner's output.</summary>
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void Init() => Zenta.Engine.Logging.Log.toStandardError = false;
    }
}
