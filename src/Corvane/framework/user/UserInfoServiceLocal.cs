/*
 * Keeps the player's install date, launch times, counts and name in one save object that the save
 * service loads and stores. Load must run before the properties are read: it registers that
 * object, updates the counts and repairs old date texts, then reads the previous launch before
 * overwriting it with the current time. Without a save service the same steps run on the object in
 * memory.
 */
using System.Globalization;
using Corvane.Engine;

namespace Corvane;

[ServiceBind(typeof(IUserInfoService))]
public class UserInfoServiceLocal : Service, IUserInfoService
{
    public const string SAVE_KEY = "UserInfoServiceLocal";

    [InjectService]
    private ISaveService? _saveManager = null;

    [Serialized]
    private string _playerName = "";

    [Serialized]
    private string _debugDeepLink = "";

    /// <summary>
    /// Filled by the first read of InstallDate and then kept, so a read before Load would fix it at
    /// the current time.
    /// </summary>
    private DateTime? _installDate;
    private readonly UserInfoSaveVO _saveVO = new();
    private DateTime _previousLaunchDate;

    public string DeepLink { get; set; } = "";

    public bool IsFirstLaunch => _saveVO.SessionCount == 0;

    public DateTime InstallDate
    {
        get
        {
            if (_installDate is { } cached)
                return cached;
            DateTime value;
            try
            {
                value = string.IsNullOrEmpty(_saveVO.InstallDate) ? Time.Now : ParseOrNow(_saveVO.InstallDate);
            }
            catch (Exception)
            {
                value = Time.Now;
            }
            _installDate = value;
            return value;
        }
    }

    public DateTime PreviousLaunchDate => _previousLaunchDate;

    public int PlayingDaysCount => _saveVO.PlayingDaysCount;

    public int SessionCount => _saveVO.SessionCount;

    public string PlayerName
    {
        get => _playerName;
        set
        {
            if (_playerName == value)
                return;
            _playerName = value;
            _saveVO.Name = value;
            _saveManager?.Save(false);
        }
    }

    public override void Load()
    {
        Log.Info("UserInfoServiceLocal: Load", this);
        if (_saveManager is null)
            // Without the save service the session still starts, with facts that live in memory only.
            Log.Error("UserInfoServiceLocal: ISaveService is not bound; user info is not saved", this);
        else
            _saveManager.RegisterAndLoad(SAVE_KEY, _saveVO);
        // A saved name wins over the serialized one; while none is saved, the serialized name
        // stays in use.
        if (!string.IsNullOrEmpty(_saveVO.Name))
            _playerName = _saveVO.Name;
        var now = Time.Now;
        // An empty install date marks the first launch. The session count then stays 0, which
        // keeps IsFirstLaunch true for that whole session; the second launch makes it 1.
        if (string.IsNullOrEmpty(_saveVO.InstallDate))
        {
            _saveVO.InstallDate = Ticks(now);
            _saveVO.PreviousLaunchDate = Ticks(now);
            _saveVO.PlayingDaysCount = 1;
        }
        else
        {
            _saveVO.SessionCount += 1;
        }
        _previousLaunchDate = now;
        // The repair may rewrite PreviousLaunchDate, so it has to come before the read below.
        TryFixSavedDate();
        DateTimeFormat.ParseSavedDate(_saveVO.PreviousLaunchDate, out _previousLaunchDate);
        // Only the day of the year is compared, as the count has always been kept.
        if (_previousLaunchDate.DayOfYear != now.DayOfYear)
            _saveVO.PlayingDaysCount += 1;
        // Replaced only after the comparison above, which would otherwise find the same day at
        // every launch.
        _saveVO.PreviousLaunchDate = Ticks(now);
        if (Platform.IsEditor && !string.IsNullOrEmpty(_debugDeepLink) && string.IsNullOrEmpty(DeepLink))
            DeepLink = _debugDeepLink;
        ServiceLoadingComplete();
    }

    /// <summary>Turns culture date texts of older saves into tick counts, resetting inconsistent pairs to now.</summary>
    private void TryFixSavedDate()
    {
        var install = _saveVO.InstallDate;
        var previous = _saveVO.PreviousLaunchDate;
        if (long.TryParse(install, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            return;
        // True means the text reads only with its first two fields swapped. Both dates are taken
        // to share one field order, so the previous one is swapped too: in a month-first culture
        // "25/03/2024" becomes "03/25/2024".
        var fixI = DateTimeFormat.ParseSavedDate(install, out var i);
        if (fixI)
        {
            install = DateTimeFormat.TryFixDateString(install);
            previous = DateTimeFormat.TryFixDateString(previous);
        }
        var fixP = DateTimeFormat.ParseSavedDate(previous, out var p);
        if (fixP)
        {
            // The pair was already swapped once, so a second swap means the two texts disagree on
            // the field order.
            if (fixI)
            {
                Reset();
                return;
            }
            // Only the previous date needed swapping, so the install date must also read directly
            // once swapped; if it has to be swapped back, the pair is inconsistent.
            install = DateTimeFormat.TryFixDateString(install);
            if (DateTimeFormat.ParseSavedDate(install, out i))
            {
                Reset();
                return;
            }
        }
        if (p < i)
        {
            if (fixI || fixP)
            {
                Reset();
                return;
            }
            // A launch before the install suggests that both texts were read in the wrong order.
            // Read month first, install 05/04 and previous 04/06 give 4 May and 6 April; swapped,
            // they give 5 April and 4 June, and the pair is accepted.
            install = DateTimeFormat.TryFixDateString(install);
            previous = DateTimeFormat.TryFixDateString(previous);
            if (DateTimeFormat.ParseSavedDate(install, out i) || DateTimeFormat.ParseSavedDate(previous, out p) || i > p)
            {
                Reset();
                return;
            }
        }
        if (i != DateTime.MinValue && p != DateTime.MinValue)
        {
            _saveVO.InstallDate = Ticks(i);
            _saveVO.PreviousLaunchDate = Ticks(p);
        }
    }

    /// <summary>
    /// Touches the two dates only; the session and day counts keep their values.
    /// </summary>
    private void Reset()
    {
        var now = Ticks(Time.Now);
        _saveVO.InstallDate = now;
        _saveVO.PreviousLaunchDate = now;
    }

    private static DateTime ParseOrNow(string text)
    {
        DateTimeFormat.ParseSavedDate(text, out var date);
        return date;
    }

    private static string Ticks(DateTime date) => date.Ticks.ToString(CultureInfo.InvariantCulture);
}
