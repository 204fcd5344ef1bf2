using Quellspire.Desktop.Location;
using Quellspire.Engine;
using Quellspire.Game.Session;
using Quellspire.Game.Location;
using Quellspire.Game.Session.Data;
using Raylib_cs;

namespace Quellspire.Desktop.Host;

/// <summary>
/// The host panel's location section: the position provider (walk, GPX, gpsd), a switch that refuses
/// the location permission, and the stage flags of the debug stage panel (a change reloads the scene).
/// </summary>
internal sealed class LocationPanelSection
{
    private const string GpxField = "gpx", GpsdField = "gpsd";
    private readonly DesktopLocation _location;

    public LocationPanelSection(DesktopLocation location) => _location = location;

    /// <summary>Draws the section from <paramref name="y"/>; returns the y below it.</summary>
    public float Draw(Widgets ui, Runtime rt, float x, float y, float inner, float row, float gap)
    {
        var svc = _location.service;
        ui.Label(new Rectangle(x, y, inner, row), ui.Fit($"Location · {svc.statusLine}", inner), Widgets.Dim);
        y += row;
        float third = (inner - 2 * gap) / 3;
        if (ui.Button(new Rectangle(x, y, third, row), Mark(LocationProvider.Walker) + "Walk")) _location.UseWalker();
        if (ui.Button(new Rectangle(x + third + gap, y, third, row), Mark(LocationProvider.Gpx) + "GPX")) _location.StartGpx(ui.Text(GpxField).Trim());
        if (ui.Button(new Rectangle(x + 2 * (third + gap), y, third, row), Mark(LocationProvider.Gpsd) + "gpsd"))
            _location.UseGpsd(ui.Text(GpsdField).Trim().Length > 0 ? ui.Text(GpsdField).Trim() : _location.gpsdEndpoint);
        y += row + gap;
        float half = (inner - gap) / 2;
        ui.TextField(GpxField, new Rectangle(x, y, half, row), "GPX file path");
        ui.TextField(GpsdField, new Rectangle(x + half + gap, y, half, row), _location.gpsdEndpoint);
        y += row + gap;
        string perm = _location.locationDenied ? "[x] location permission denied" : "[ ] location permission denied";
        if (ui.Button(new Rectangle(x, y, inner, row), perm)) _location.locationDenied = !_location.locationDenied;
        y += row + gap;

        // Stage flags, as the map's debug stage panel writes them.
        ui.Label(new Rectangle(x, y, inner, row), "Stage flags (reloads the scene)", Widgets.Dim);
        y += row;
        bool[] flags = [Data.start, Data.oneAComplete, Data.completeA, Data.oneBComplete, Data.completeB];
        string[] names = ["intro", "future", "egypt", "pirate", "west"];
        float cell = (inner - 4 * gap) / 5;
        for (int i = 0; i < 5; i++)
        {
            if (!ui.Button(new Rectangle(x + i * (cell + gap), y, cell, row), ui.Fit((flags[i] ? "[x]" : "[ ]") + names[i], cell - 4))) continue;
            flags[i] = !flags[i];
            CompletionManager.Apply(rt, start: flags[0], oneAComplete: flags[1], completeA: flags[2], oneBComplete: flags[3], completeB: flags[4]);
        }
        return y + row + gap;
    }

    private string Mark(LocationProvider p) => _location.provider == p ? "• " : "";
}
