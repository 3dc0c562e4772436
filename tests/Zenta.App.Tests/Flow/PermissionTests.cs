/*
 * Walks the microphone permission through its prompt: request, answer, stored result and the
 * PermissionRequest message that tells the rest of the app. Started builds an app with or without
 * a capture device and begins recording those messages. The permission holds only when a device
 * exists and the allowance is stored, so tests vary both. A message is sent when a prompt is
 * answered, not when it opens.
 */
using Zenta.App.Onboarding;
using Zenta.Engine;

namespace Zenta.App.Tests.Flow;

/// <summary>The recording permission: a capture device and the user's allowance, asked in the app's own prompt.</summary>
public sealed class PermissionTests
{
    /// <summary>
    /// The microphone service is replaced before Start so that the app starts with the chosen
    /// device state. Listening begins after Start, which keeps start-up messages out of app.heard.
    /// </summary>
    private static FlowApp Started(bool hasCaptureDevice)
    {
        var app = new FlowApp();
        app.world.SetService<IMicrophoneInfo>(new HeadlessMicrophoneInfo(hasCaptureDevice));
        app.Start();
        app.Listen(typeof(PermissionRequest));
        return app;
    }

    [Fact]
    public void Allowing_stores_the_answer_announces_it_and_is_not_asked_again()
    {
        using var app = Started(hasCaptureDevice: true);
        var permission = PermissionController.instance!;
        Assert.False(PermissionController.HasMicrophonePermission(app.world));
        permission.RequestMicrophonePermission();
        Assert.Equal(PermissionController.Prompt.AskToRecord, permission.prompt);
        Assert.True(PermissionController.isWaitingPermission);
        // The prompt is still open, so listeners have nothing to hear until the answer comes.
        Assert.Empty(app.heard);
        permission.AnswerPrompt(allowed: true);
        Assert.True(PermissionController.HasMicrophonePermission(app.world));
        Assert.Equal(PermissionController.Prompt.None, permission.prompt);
        Assert.Single(app.heard);
        // With the allowance stored, neither a new request nor a return to the app opens a prompt
        // or adds a second message.
        permission.RequestMicrophonePermission();
        app.host.Resume();
        Assert.Equal(PermissionController.Prompt.None, permission.prompt);
        Assert.Single(app.heard);
    }

    [Fact]
    public void Refusing_stores_nothing_and_the_next_request_asks_again()
    {
        using var app = Started(hasCaptureDevice: true);
        var permission = PermissionController.instance!;
        permission.RequestMicrophonePermission();
        permission.AnswerPrompt(allowed: false);
        Assert.False(PermissionController.HasMicrophonePermission(app.world));
        // A refusal leaves the key absent instead of storing a zero, and so the next request can
        // ask again. Listeners still get their one message, as the request is over.
        Assert.False(app.store.HasKey(PermissionController.STORE_KEY_RECORD_AUDIO_ALLOWED));
        Assert.Single(app.heard);
        permission.RequestMicrophonePermission();
        Assert.Equal(PermissionController.Prompt.AskToRecord, permission.prompt);
    }

    [Fact]
    public void Without_a_capture_device_the_user_is_told_and_the_permission_stays_off()
    {
        using var app = Started(hasCaptureDevice: false);
        app.store.SetInt(PermissionController.STORE_KEY_RECORD_AUDIO_ALLOWED, 1); // allowed once, microphone since unplugged
        var permission = PermissionController.instance!;
        // The stored 1 alone is not enough: the missing device overrides it.
        Assert.False(PermissionController.HasMicrophonePermission(app.world));
        permission.RequestMicrophonePermission();
        Assert.Equal(PermissionController.Prompt.NoCaptureDevice, permission.prompt);
        permission.AnswerPrompt(allowed: true); // the notice's OK allows nothing
        Assert.False(PermissionController.HasMicrophonePermission(app.world));
        Assert.Single(app.heard);
    }

    [Fact]
    public void Regaining_focus_without_a_pending_request_sends_nothing()
    {
        using var app = Started(hasCaptureDevice: true);
        // Resuming could be taken for the return from a permission question; with none pending it
        // must stay silent.
        app.host.Pause();
        app.host.Resume();
        Assert.Empty(app.heard);
    }
}
