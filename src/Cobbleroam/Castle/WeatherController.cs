/*
 * Chooses the castle screen's weather and plays it as named coroutines beside layers that are
 * switched on and off. TryChangeWeather derives the target from the restored state and the current
 * castle, while ChangeWeather forces one; both clear the old weather with StopAll before
 * PlayWeather starts the new. Coroutines go through Run, which files them by name in _routines, so
 * StopAll can end them and a repeated name replaces its predecessor. Lightning uses two of them:
 * one waits and picks a flash, the other plays it.
 */
using System.Collections;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Random = Cobbleroam.Engine.Random;

namespace Cobbleroam.Castle;

public enum EWeatherType { None = -1, Normal = 0, Fog = 1, Rain = 2, HeavyRain = 3, Sun = 4 }

/// <summary>
/// The castle screen's weather, on the landscape object "MainMenuFon": sunny once every castle is restored,
/// otherwise the screen's bad weather; its layers and its looping and random ambient sounds.
/// </summary>
public class WeatherController : Behaviour
{
    public float NormalSoundsMinDelay = 5f, NormalSoundsMaxDelay = 10f;
    public float FogSoundsMinDelay = 5f, FogSoundsMaxDelay = 10f;
    public float RainSoundsMinDelay = 2f, RainSoundsMaxDelay = 10f;
    public float HeavyRainSoundsMinDelay = 2f, HeavyRainSoundsMaxDelay = 10f;
    public List<string> NormalSounds = new(), FogSounds = new(), RainSounds = new(), HeavyRainSounds = new();
    public GameObject? FogObjects, RainObjects, HeavyRainObjects;
    /// <summary>The grey sky laid over the sunny landscape while fog or rain plays, darker the worse the weather.</summary>
    public Engine.Rendering.SpriteRenderer? Overcast;
    public List<GameObject?> DefaultObjects = new();
    public List<GameObject?> Lightnings = new();
    /// <summary>
    /// Index in Lightnings of the last flash picked, -1 before the first. StopAll leaves it alone,
    /// so a restarted storm with several flashes still avoids the one it showed last.
    /// </summary>
    private int _currentLightning = -1;
    public float LightningsMinDelay = 3f, LightningsMaxDelay = 10f;
    public float LightningMinX = -8f, LightningMaxX = 4f;
    public EWeatherType WeatherType = EWeatherType.None;
    public int CurrentCastle = -1;
    public EWeatherType BadWeatherType = EWeatherType.Normal;

    private readonly Dictionary<string, Coroutine> _routines = new(StringComparer.Ordinal);

    /// <summary>The names of the routines now running (tests read which weather plays).</summary>
    public IReadOnlyCollection<string> RunningRoutines => _routines.Keys;

    protected override void Awake()
    {
        var controller = GameManager.InstanceIfExists?.castlesUpgradesController;
        if (controller != null) controller.weatherController = this;
    }

    /// <summary>
    /// None differs from both Sun and Normal, so the first TryChangeWeather gets past its "nothing
    /// changed" check and starts the weather.
    /// </summary>
    protected override void Start()
    {
        WeatherType = EWeatherType.None;
        BadWeatherType = EWeatherType.Normal;
        TryChangeWeather();
    }

    /// <summary>
    /// Can be called repeatedly: it returns early while castle and target stay the same. Without a
    /// game manager the castles count as not restored, and without a player the castle is 0.
    /// </summary>
    public void TryChangeWeather()
    {
        var previous = WeatherType;
        bool allRestored = GameManager.InstanceIfExists?.castlesUpgradesController?.IsAllUpgraded() ?? false;
        var target = allRestored ? EWeatherType.Sun : BadWeatherType;
        int castle = GameManager.Player?.CurrentCastle ?? 0;
        if (castle == CurrentCastle && WeatherType == target) return;
        WeatherType = target;
        // Playing sounds are cut only when the weather itself differs; a new castle under the same
        // weather just restarts layers and routines.
        if (target != previous) MusicManager.StopAllSounds();
        StopAll();
        CurrentCastle = castle;
        PlayWeather();
    }

    /// <summary>How thick the grey sky lies in each weather; none in fair weather.</summary>
    public static float OvercastAlpha(EWeatherType type) => type switch
    {
        EWeatherType.Fog => 0.55f,
        EWeatherType.Rain => 0.75f,
        EWeatherType.HeavyRain => 1f,
        _ => 0f,
    };

    /// <summary>
    /// Starts routines for the current WeatherType but does not end those of another weather, so
    /// StopAll has to run first. Sun gets no layer or ambient sounds, only the wind loop that
    /// closes the method.
    /// </summary>
    public void PlayWeather()
    {
        if (Overcast != null)
        {
            var a = OvercastAlpha(WeatherType);
            Overcast.gameObject.SetActive(a > 0f);
            Overcast.color = new Color(1f, 1f, 1f, a);
        }
        if (WeatherType == EWeatherType.Normal)
            Run("NormalSounds", AmbientSounds(NormalSounds, NormalSoundsMinDelay, NormalSoundsMaxDelay));
        if (FogObjects != null) FogObjects.SetActive(WeatherType == EWeatherType.Fog);
        if (WeatherType == EWeatherType.Fog)
        {
            Run("FogSounds", AmbientSounds(FogSounds, FogSoundsMinDelay, FogSoundsMaxDelay));
            Stop("FogLoop");
        }
        if (RainObjects != null) RainObjects.SetActive(WeatherType == EWeatherType.Rain);
        if (WeatherType == EWeatherType.Rain)
        {
            Run("RainLoop", Loop("Rain"));
            Run("RainSounds", AmbientSounds(RainSounds, RainSoundsMinDelay, RainSoundsMaxDelay));
        }
        if (HeavyRainObjects != null) HeavyRainObjects.SetActive(WeatherType == EWeatherType.HeavyRain);
        if (WeatherType == EWeatherType.HeavyRain)
        {
            Run("HeavyRainLoop", Loop("weather_strong_rain"));
            Run("Lightnings", LightningRoutine());
        }
        Run("WindLoop", Loop("Wind"));
    }

    /// <summary>
    /// Ends the routines and hides the layers, but a clip already playing runs on; callers that
    /// want silence also call MusicManager.StopAllSounds.
    /// </summary>
    public void StopAll()
    {
        // The names are copied first because Stop removes entries from the dictionary being
        // walked.
        foreach (var name in _routines.Keys.ToArray()) Stop(name);
        // A strike stopped halfway may leave its flash active, so flashes are parked at x = 100
        // instead of relying on their active state.
        foreach (var l in Lightnings)
            if (l != null) l.transform.position = new Vector3(100f, l.transform.position.y, l.transform.position.z);
        if (FogObjects != null) FogObjects.SetActive(false);
        if (RainObjects != null) RainObjects.SetActive(false);
        if (HeavyRainObjects != null) HeavyRainObjects.SetActive(false);
        if (Overcast != null) Overcast.gameObject.SetActive(false);
        foreach (var o in DefaultObjects) if (o != null) o.SetActive(false);
    }

    /// <summary>
    /// Routines end before the clips, or a loop could start its clip again. WeatherType stays set,
    /// so TryChangeWeather alone does not bring the sound back for the same castle and target.
    /// </summary>
    public void StopAllSounds()
    {
        foreach (var name in _routines.Keys.ToArray()) Stop(name);
        MusicManager.StopAllSounds();
    }

    /// <summary>
    /// BadWeatherType is untouched, so the next TryChangeWeather replaces a forced weather that
    /// differs from its own target.
    /// </summary>
    public void ChangeWeather(EWeatherType type)
    {
        WeatherType = type;
        StopAll();
        MusicManager.StopAllSounds();
        PlayWeather();
    }

    private void Run(string name, IEnumerator routine)
    {
        Stop(name);
        _routines[name] = StartCoroutine(Tracked(name, routine));
    }

    /// <summary>
    /// Steps the routine by hand to learn when it ends by itself and drop its name; a routine that
    /// is stopped never gets that far, so Stop removes the name instead.
    /// </summary>
    private IEnumerator Tracked(string name, IEnumerator routine)
    {
        while (routine.MoveNext()) yield return routine.Current;
        _routines.Remove(name);
    }

    private void Stop(string name)
    {
        if (_routines.Remove(name, out var c)) StopCoroutine(c);
    }

    /// <summary>
    /// Has no end of its own and runs until Stop; waiting one clip length makes the next play
    /// follow the last.
    /// </summary>
    private static IEnumerator Loop(string clip)
    {
        float length = MusicManager.GetSoundLength(clip);
        while (true)
        {
            MusicManager.playSound(clip);
            // A clip that does not load still waits, so the loop never spins within one frame.
            yield return new WaitForSeconds(length > 0f ? length : 1f);
        }
    }

    /// <summary>One ambient sound now and then, never the same one twice running while there is a choice.</summary>
    public static IEnumerator AmbientSounds(IReadOnlyList<string> sounds, float min, float max, Action<string>? play = null)
    {
        play ??= MusicManager.playSound;
        string last = "";
        while (true)
        {
            yield return new WaitForSeconds(Random.Range(min, max));
            var next = NextAmbient(sounds, ref last, Random.Range);
            if (next == null) yield break;
            play(next);
        }
    }

    /// <summary>
    /// The ambient pick: the list without the sound played last; one candidate is played and not remembered,
    /// several give one drawn at random, which is remembered. Null when there is nothing to play.
    /// </summary>
    public static string? NextAmbient(IReadOnlyList<string> sounds, ref string last, Func<int, int, int> range)
    {
        // Works on a copy, so the caller's list keeps its sounds. With A, B, C and last = A, the
        // draw is between B and C, and range must return 0 or 1.
        var candidates = sounds.ToList();
        if (last.Length > 0) candidates.Remove(last);
        last = "";
        if (candidates.Count == 0) return null;
        // The single candidate is not remembered: with a one-sound list, remembering it would
        // leave no candidate next time and end the ambient routine.
        if (candidates.Count == 1) return candidates[0];
        last = candidates[range(0, candidates.Count)];
        return last;
    }

    private IEnumerator LightningRoutine()
    {
        if (Lightnings.Count == 0)
        {
            yield return null;
            yield break;
        }
        foreach (var l in Lightnings) if (l != null) l.SetActive(false);
        while (true)
        {
            yield return new WaitForSeconds(Random.Range(LightningsMinDelay, LightningsMaxDelay));
            // One flash needs its own case, since the redraw loop below could never find an index
            // other than 0.
            if (Lightnings.Count == 1) _currentLightning = 0;
            else
            {
                int i;
                do i = Random.Range(0, Lightnings.Count); while (i == _currentLightning);
                _currentLightning = i;
            }
            // Running under a name lets StopAll end a strike midway. Three flickers take about 0.6
            // s, well inside the default shortest delay of 3 s.
            Run("Strike", Strike());
        }
    }

    private IEnumerator Strike()
    {
        var l = Lightnings[_currentLightning];
        if (l == null) yield break;
        var p = l.transform.localPosition;
        l.transform.localPosition = new Vector3(Random.Range(LightningMinX, LightningMaxX), p.y, p.z);
        MusicManager.playSound("weather_strong_rain_thunder");
        for (int k = 0; k < 3; k++)
        {
            l.SetActive(true);
            yield return new WaitForSeconds(0.1f);
            l.SetActive(false);
            yield return new WaitForSeconds(0.1f);
        }
    }
}
