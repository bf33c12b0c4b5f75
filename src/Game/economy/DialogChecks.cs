using Zorvik.Engine.Scene;

namespace Zorvik.Economy;

/// <summary>The one check every reward dialog makes before it opens: its services and its layout fields are there.</summary>
internal static class DialogChecks
{
    public static void Require(Component dialog, bool servicesInjected, params (string Name, object? Value)[] fields)
    {
        var type = dialog.GetType().Name;
        if (!servicesInjected)
            throw new InvalidOperationException($"{type} on '{dialog.Owner.Name}' was created without its services; the composition must inject it");
        var missing = fields.Where(f => f.Value == null).Select(f => f.Name).ToList();
        if (missing.Count > 0)
            throw new InvalidOperationException($"{type} on '{dialog.Owner.Name}' needs {string.Join(", ", missing)} set in the layout");
    }
}
