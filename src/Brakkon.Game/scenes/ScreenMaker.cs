using Brakkon.Engine;

namespace Brakkon.Game;

/// <summary>
/// Screens of a scene that are made the first time something asks for them (their button, their key, a test), not
/// by the scene's build: most sessions never open them, and the scene's first frame should not pay for them. A screen
/// is built into the scene it belongs to, its objects waking once the whole screen is wired, as if the scene's
/// builder had made it. A host keeps one maker per screen type; a rebuilt scene registers a new one.
/// </summary>
public static class ScreenMakers
{
    /// <summary>Registers how to make this host's <typeparamref name="T"/> for <paramref name="scene"/>.</summary>
    public static void Register<T>(Scene scene, Func<T?> make)
        where T : EngineObject => HostServices.Current.Set(new Maker<T>(scene, make));

    /// <summary>The screen if it has been made (and not destroyed since), else null; never makes it.</summary>
    public static T? Made<T>()
        where T : EngineObject => HostServices.Current.Find<Maker<T>>() is { } maker && EngineObject.IsAlive(maker.MadeOne) ? maker.MadeOne : null;

    /// <summary>The screen, made now if it has not been yet; null without a registered maker or once its scene is gone.</summary>
    public static T? Get<T>()
        where T : EngineObject => HostServices.Current.Find<Maker<T>>()?.GetOrMake();

    private sealed class Maker<T>(Scene scene, Func<T?> make)
        where T : EngineObject
    {
        private Func<T?>? _make = make;

        public T? MadeOne { get; private set; }

        public T? GetOrMake()
        {
            if (EngineObject.IsAlive(MadeOne))
            {
                return MadeOne;
            }

            if (_make is not { } build || !scene.isLoaded)
            {
                return null;
            }

            _make = null;
            T? made = null;
            SceneManager.BuildInto(scene, () => made = build());
            MadeOne = made;
            return made;
        }
    }
}
