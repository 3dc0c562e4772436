/*
 * Tests the scaling of the field of view and the playing of sound effects. The stereo tests set
 * projection matrices on a camera and read the angles, aspect and planes back out of them. The
 * sound tests play effects by name through an AudioController and read what its SilentAudioSource
 * recorded, or check the generated clips sample by sample. Tests that need nodes make their own
 * PlayfieldFixture and dispose of it.
 */
using Zenta.App.View;
using Zenta.Engine.Media;
using Zenta.Engine.Scene;

namespace Zenta.App.Tests.Playback;

public class DisplayAndSoundTests
{
    [Fact]
    public void The_headset_field_of_view_is_taken_once_and_scaled_without_compounding()
    {
        using var f = new PlayfieldFixture();
        var cam = f.world.CreateNode("Cam").AddComponent<Camera>();
        cam.stereoDefaultFieldOfView = 80;
        // Only the right eye gets its own matrix, so the two eyes differ in aspect and planes and
        // a mix-up between them would show.
        cam.SetStereoProjectionMatrix(Eye.Right, Projection.Perspective(80, 0.7f, 0.2f, 50));

        StereoFov.StereoFovPercent(cam, 150);
        // The second call must start from the kept default again: 80 * 150 / 100 = 120, where
        // compounding would give 180.
        StereoFov.StereoFovPercent(cam, 150);

        Assert.Equal(80, StereoFov.defaultFoV, 2);
        var left = Projection.Parameters(cam.GetStereoProjectionMatrix(Eye.Left));
        var right = Projection.Parameters(cam.GetStereoProjectionMatrix(Eye.Right));
        Assert.Equal(120, left.fov, 2);
        Assert.Equal(120, right.fov, 2);
        // Each eye keeps its own aspect and planes.
        Assert.Equal((cam.eyeAspect, cam.nearClipPlane, cam.farClipPlane), (left.aspect, left.zNear, left.zFar), new Tolerant());
        Assert.Equal((0.7f, 0.2f, 50f), (right.aspect, right.zNear, right.zFar), new Tolerant());

        // Back to the headset's defaults, then the stored 60: the headset's own again.
        cam.ResetStereoProjectionMatrices();
        // At 100 percent the result is the default itself, 80.
        StereoFov.StereoFovPercent(cam, 100);
        Assert.Equal(80, Projection.Parameters(cam.GetStereoProjectionMatrix(Eye.Left)).fov, 2);
    }

    /// <summary>
    /// In portrait the factor is the square root of the aspect: 2340 / 1080 is about 2.167, its
    /// root about 1.472, and 60 * 1.472 gives 88.3. In landscape the factor is 1 whatever the
    /// aspect.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.Portrait, 2340f / 1080, 88.3f)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, 2340f / 1080, 88.3f)]
    [InlineData(ScreenOrientation.LandscapeLeft, 2340f / 1080, 60f)]
    [InlineData(ScreenOrientation.LandscapeRight, 16f / 9, 60f)]
    public void A_portrait_window_widens_the_field_of_view_by_the_root_of_its_aspect(ScreenOrientation o, float aspect, float expected)
    {
        Assert.Equal(expected, 60 * StereoFov.GetOrientationFOVAdjustment(o, aspect), 1);
    }

    /// <summary>
    /// The last three rows differ from a known name by case, by a trailing space or entirely, and
    /// must play nothing.
    /// </summary>
    [Theory]
    [InlineData(AudioController.SFX_BUTTON_CLICK, "sfx_button_click")]
    [InlineData(AudioController.SFX_BUTTON_CLICK_IMPORTANT, "sfx_button_click_important")]
    [InlineData(AudioController.SFX_BUTTON_HOVER, "sfx_button_hover")]
    [InlineData(AudioController.SFX_CARD_HOVER, "sfx_card_hover")]
    [InlineData(AudioController.SFX_SWIPE_LEFT, "sfx_swipe_left")]
    [InlineData(AudioController.SFX_SWIPE_RIGHT, "sfx_swipe_right")]
    [InlineData(AudioController.SFX_CLICK, "sfx_click")]
    [InlineData("sfx_click", null)]
    [InlineData("SFX_CLICK ", null)]
    [InlineData("SFX_UNKNOWN", null)]
    public void Effects_play_by_their_exact_name(string name, string? clip)
    {
        using var f = new PlayfieldFixture();
        var audio = f.world.CreateNode("Audio").AddComponent<AudioController>();
        var source = (SilentAudioSource)audio.soundEffectSource!;

        audio.PlaySoundEffect(name);

        // Compares the whole history, so an effect played twice fails as well as a wrong one.
        Assert.Equal(clip is null ? [] : [clip], source.oneShotHistory.Select(c => c.name));
    }

    [Fact]
    public void Effects_overlap_and_one_without_a_clip_plays_nothing()
    {
        using var f = new PlayfieldFixture();
        var audio = f.world.CreateNode("Audio").AddComponent<AudioController>();
        var source = (SilentAudioSource)audio.soundEffectSource!;

        audio.PlaySoundEffect(AudioController.SFX_SWIPE_RIGHT);
        audio.PlaySoundEffect(AudioController.SFX_CLICK);
        // The second effect starts with no frame between, and must not cut off the first.
        Assert.Equal(2, source.voicesPlaying);

        audio.sfxCardHover = null;
        audio.PlaySoundEffect(AudioController.SFX_CARD_HOVER);
        // The history still holds the two earlier effects, so the missing clip neither threw nor
        // added an entry.
        Assert.Equal(2, source.oneShotHistory.Count);
    }

    [Fact]
    public void The_made_effects_are_short_soft_and_end_in_silence()
    {
        AudioClip[] all =
        [
            SoundEffectSynth.ButtonClick(), SoundEffectSynth.ButtonClickImportant(), SoundEffectSynth.ButtonHover(),
            SoundEffectSynth.CardHover(), SoundEffectSynth.SwipeLeft(), SoundEffectSynth.SwipeRight(), SoundEffectSynth.Click(),
        ];
        foreach (var clip in all)
        {
            Assert.InRange(clip.length, 0.03f, 0.4f);
            var peak = clip.data.Max(MathF.Abs);
            // The lower bound rejects a clip that is nearly silent, the upper one keeps the peak
            // below full scale.
            Assert.InRange(peak, 0.05f, 0.8f);
            // No click at either end: the envelope starts and ends near zero.
            Assert.True(MathF.Abs(clip.data[0]) < 0.01f && MathF.Abs(clip.data[^1]) < 0.01f, clip.name);
        }
    }

    [Fact]
    public void Unregistered_players_are_left_alone()
    {
        using var f = new PlayfieldFixture();
        var audio = f.world.CreateNode("Audio").AddComponent<AudioController>();
        var player = f.audio.CreateSource();
        // 22050 * 10 samples at 22050 per second make 10 s, so the player cannot reach its end
        // before the check.
        player.clip = AudioClip.Create("tag", 22050 * 10, 1, 22050);
        audio.AddToAudioSourceList(player);
        // Added and then removed, so the test covers the removal and not just a player the
        // controller never knew.
        audio.RemoveFromAudioSourceList(player);
        player.Play();

        audio.PauseAudio();

        Assert.True(player.isPlaying);
    }

    /// <summary>
    /// Lets Assert.Equal compare three floats at once despite the rounding of values recovered from
    /// a matrix.
    /// </summary>
    private sealed class Tolerant : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b) =>
            Near(a.Item1, b.Item1) && Near(a.Item2, b.Item2) && Near(a.Item3, b.Item3);
        /// <summary>
        /// Values equal within a tolerance may differ in their bits, so one constant hash keeps
        /// equal triples from getting different hashes.
        /// </summary>
        public int GetHashCode((float, float, float) v) => 0;
        /// <summary>
        /// The tolerance is absolute up to a size of 1 and relative beyond: 0.001 for an expected
        /// 0.2, but 0.05 for 50.
        /// </summary>
        private static bool Near(float x, float y) => MathF.Abs(x - y) <= 1e-3f * MathF.Max(1, MathF.Abs(y));
    }
}
