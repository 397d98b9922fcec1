using Corvane.Engine;

namespace Corvane;

/// <summary>Turns identifiers written as text in configuration back into enumeration values.</summary>
public static class ConstantsConvert
{
    public static PLACE StringToPlace(string? place) => StringToEnum<PLACE>(place) ?? PLACE.Loading;

    public static REASON StringToReason(string? reason) => StringToEnum<REASON>(reason) ?? REASON.Iap;

    public static POPUP StringToPopup(string? popup) => StringToEnum<POPUP>(popup) ?? POPUP.PurchaseSuccess;

    public static STORE StringToStore(string? store) => StringToEnum<STORE>(store) ?? STORE.Unknown;

    public static CURRENCY? StringToCurrency(string? currency) => StringToEnum<CURRENCY>(currency);

    public static SCREEN? StringToScreen(string? screen) => StringToEnum<SCREEN>(screen);

    /// <summary>
    /// A defined name of the enumeration, in any case and with surrounding blanks ignored; no value (and a
    /// warning) otherwise. Digits and comma lists are refused: configuration holds single names, and a number
    /// would otherwise become a value the enumeration does not define.
    /// </summary>
    public static T? StringToEnum<T>(string? enumString) where T : struct, Enum
    {
        var name = enumString?.Trim();
        if (!string.IsNullOrEmpty(name))
        {
            var names = Names<T>.All;
            for (var i = 0; i < names.Length; i++)
                if (string.Equals(names[i], name, StringComparison.OrdinalIgnoreCase))
                    return Names<T>.Values[i];
        }
        Log.Warning("ConstantsConvert " + typeof(T).Name + " doesn't contain any values with name: " + enumString);
        return null;
    }

    // Read on every timer tick: the names are looked up once per enumeration, not copied on every call.
    private static class Names<T> where T : struct, Enum
    {
        public static readonly string[] All = Enum.GetNames<T>();
        public static readonly T[] Values = Enum.GetValues<T>();
    }
}
