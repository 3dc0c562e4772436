using Zenta.Server.Files;

namespace Zenta.Server.Tests;

/// <summary>A media file is what its name says when its first bytes say the same.</summary>
public sealed class MediaSignatureTests
{
    [Theory]
    [InlineData("FFD8FFE000104A464946", "cover.JPG", null)]
    [InlineData("FFD8FFDB", "cover.jpeg", null)]
    [InlineData("89504E470D0A1A0A0000000D", "card.png", null)]
    [InlineData("52494646240800005741564566", "hello.wav", null)]
    [InlineData("494433040000", "song.mp3", null)]                 // ID3 tag first
    [InlineData("FFFB9064", "song.mp3", null)]                     // a bare MPEG audio frame
    [InlineData("4F67675300020000", "song.ogg", null)]
    [InlineData("0000001866747970697336", "walk.mp4", null)]       // ....ftypisom
    [InlineData("0000001466747970717420", "walk.mov", null)]       // ....ftypqt
    [InlineData("000000086D646174", "walk.mov", null)]             // an old QuickTime file, media data first
    [InlineData("0000001866747970", "walk.m4v", null)]
    [InlineData("1A45DFA39F4286", "walk.webm", null)]
    [InlineData("1A45DFA39F4286", "walk.mp4", "its name says MP4, but its bytes are WebM.")]
    [InlineData("89504E470D0A1A0A", "cover.jpg", "its name says JPEG, but its bytes are PNG.")]
    [InlineData("52494646240800005741564566", "hall.png", "its name says PNG, but its bytes are WAV.")]
    [InlineData("3C73766720786D6C6E733D", "card.png", "its name says PNG, but its first bytes are those of no sound, picture or video.")] // <svg xmlns=
    [InlineData("3C68746D6C3E", "prompt.wav", "its name says WAV, but its first bytes are those of no sound, picture or video.")]  // <html>
    [InlineData("", "prompt.wav", "its name says WAV, but its first bytes are those of no sound, picture or video.")]
    [InlineData("3C68746D6C3E", "notes.txt", null)]                // no promise made by the name: not this check's business
    public void The_first_bytes_must_say_what_the_name_says(string hex, string name, string? problem)
    {
        string path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, Convert.FromHexString(hex));
            Assert.Equal(problem, MediaSignature.Mismatch(path, name));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
