/*
 * Runs the app headless and offline and checks what WindowHooks passes on to the window: the
 * screen saver permission, the target frame rate and the close callback. The test fills a settings
 * store, sets up AppHost, starts the app and then builds the hooks on the same world. The input
 * state is shared between that world and the test, which presses the back key on it.
 */
using Zenta.App;
using Zenta.App.Data;
using Zenta.Engine;
using Zenta.Engine.Devices;
using Zenta.Engine.Input;
using Zenta.Engine.Storage;

namespace Zenta.Desktop.Tests;

/// <summary>The window's hooks against the running app (headless, offline): the screen saver and the quit.</summary>
public sealed class WindowHooksTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-hooks-").FullName;
    private readonly HeadlessHost host = new();
    private readonly InputState input = new();

    /// <summary>
    /// The folder goes last, since AppHost was set up on it and must be torn down first.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        AppHost.TearDown();
        Directory.Delete(folder, recursive: true);
    }

    private sealed class RecordingScreenSaver : WindowHooks.IScreenSaver
    {
        /// <summary>
        /// Keeps each assignment, repeats included, so an unneeded second call would show up as an
        /// extra entry.
        /// </summary>
        public readonly List<bool> changes = new();
        public bool allowed { set => changes.Add(value); }
    }

    [Fact]
    public void The_screen_stays_awake_in_the_headset_menu_sleeps_again_on_the_phone_and_a_quit_closes_the_window()
    {
        var store = new MemorySettingsStore();
        // With the agreement accepted, the intro watched and Cardboard as the view mode, the start
        // leads to the headset menu without a step by the user.
        store.SetInt(SceneController.STORE_KEY_AGREEMENT_ACCEPTED, 20240131);
        store.SetInt(SceneController.STORE_KEY_INTRO_WATCHED, 1);
        store.SetString(SceneController.STORE_KEY_FIRST_TIME_SETUP, "");
        store.SetInt(StoreKeys.ViewMode, (int)ViewMode.Cardboard);
        host.world.SetService(input);
        AppHost.SetUp(host.world, folder, store, new SwitchableReachability(false));
        AppBootstrap.Start(host.world, AppSettings.Defaults() with { offline = true });
        var screenSaver = new RecordingScreenSaver();
        var closed = 0;
        var hooks = new WindowHooks(host.world, () => closed++, screenSaver);

        void Frames(float seconds)
        {
            // Two seconds make about 120 frames. The input frame ends only after the world has
            // run, so a key set by the test is still there when the app reads it.
            for (var t = 0f; t < seconds; t += 1f / 60)
            {
                host.RunFrame();
                input.EndFrame();
                hooks.AfterFrame();
            }
        }

        Frames(2);
        Assert.Equal(SceneController.SCENE_MAIN_MENU_VR, host.world.screens.activeScreen);
        Assert.Equal([false], screenSaver.changes); // told once, not every frame
        Assert.True(hooks.targetFrameRate >= 60);

        input.backPressed = true; // the VR menu's back key: to the phone
        Frames(2);
        Assert.Equal(SceneController.SCENE_MAIN_MENU, host.world.screens.activeScreen);
        Assert.Equal([false, true], screenSaver.changes);

        Assert.Equal(0, closed);
        // The callback has to come within QuitApp itself, as no frame runs before the count is
        // checked.
        SceneController.instance!.QuitApp();
        Assert.Equal(1, closed);
    }
}
