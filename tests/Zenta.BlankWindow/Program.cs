// A bare MonoGame window set up as the app's is (vertical sync asked for, no fixed step), the floor the
// app's frames are measured against: "empty" clears and presents, "texture" also draws one texture
// stretched over the whole window (a photo-like 4096×2048 picture unless given another size); "first-frame"
// shows one cleared frame and prints when it was on the screen (the start-up floor).
//   Zenta.BlankWindow empty|texture [SECONDS] [TEXTURE_WIDTH TEXTURE_HEIGHT] | first-frame
// Prints one line: "blank window, texture: median 8.90 ms, p99 10.10 ms over 600 frames; cpu a frame: median 9.10 ms".
using System.Diagnostics;
using System.Globalization;
using Zenta.BlankWindow;

var mode = args.Length > 0 ? args[0] : "texture";
if (mode == "first-frame")
{
    var processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    using var first = new FirstFrameWindow(() => (DateTime.UtcNow - processStart).TotalMilliseconds);
    first.Run();
    return 0;
}
if (mode is not ("empty" or "texture"))
{
    Console.Error.WriteLine("usage: Zenta.BlankWindow empty|texture [SECONDS] [TEXTURE_WIDTH TEXTURE_HEIGHT] | first-frame");
    return 2;
}
var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10;
var width = args.Length > 3 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 4096;
var height = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 2048;
using var window = new BlankWindow(mode == "texture" ? (width, height) : null, seconds);
window.Run();
Console.WriteLine(window.Summary(mode));
return 0;
