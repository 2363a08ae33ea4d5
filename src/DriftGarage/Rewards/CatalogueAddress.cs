using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;

namespace DriftGarage.Rewards;

/// <summary>
/// Where the game catalogue comes from: the "--catalogue" option, else the environment variable
/// <see cref="EnvironmentVariable"/>, else the address stored by an earlier "--catalogue". The
/// option's address is remembered for later runs; "--catalogue none" forgets it.
/// </summary>
public static class CatalogueAddress
{
    public const string Option = "--catalogue";
    public const string EnvironmentVariable = "DRIFTGARAGE_CATALOGUE";

    /// <summary>The stored setting; no game key starts with "setting.".</summary>
    public const string SettingKey = "setting.catalogue";

    /// <summary>The option value that forgets the stored address.</summary>
    public const string None = "none";

    /// <summary>The address the garage fetches this run; empty when none is set.</summary>
    public static string Current { get; set; } = "";

    /// <summary>Whether <paramref name="address"/> is an absolute http or https address.</summary>
    public static bool IsValid(string? address, out string problem)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            problem = "the address is empty";
            return false;
        }

        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            problem = $"'{address}' is not an http or https address";
            return false;
        }

        problem = "";
        return true;
    }

    /// <summary>
    /// Picks the address in the order above (the option already checked by the command line),
    /// stores or forgets the option's value, and makes it <see cref="Current"/>.
    /// </summary>
    public static string Resolve(string? option, Func<string, string?> getVariable)
    {
        ArgumentNullException.ThrowIfNull(getVariable);
        Current = Pick(option, getVariable);
        return Current;
    }

    private static string Pick(string? option, Func<string, string?> getVariable)
    {
        if (option is not null)
        {
            if (option == None)
            {
                Prefs.DeleteKey(SettingKey);
                Log.Info("Catalogue: the stored catalogue address is forgotten");
                return "";
            }

            Prefs.SetString(SettingKey, option);
            return option;
        }

        var fromEnvironment = getVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            if (IsValid(fromEnvironment.Trim(), out var problem))
            {
                return fromEnvironment.Trim();
            }

            Log.Warning($"Catalogue: {EnvironmentVariable} is ignored: {problem}");
        }

        var stored = Prefs.GetString(SettingKey);
        if (stored.Length == 0)
        {
            return "";
        }

        if (IsValid(stored, out var storedProblem))
        {
            return stored;
        }

        // Kept as it is: it is the player's setting, and the next --catalogue replaces it.
        Log.Warning($"Catalogue: the stored address is ignored: {storedProblem}");
        return "";
    }
}
