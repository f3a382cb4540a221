using System.Collections;
using PrismSiege.Game.Fitting;

namespace PrismSiege.Tools.Gallery;

/// <summary>One named moment of the gallery: the run it starts from and the script that reaches it.</summary>
public sealed record GalleryMoment(string name, string prefs, string scene, Func<IEnumerator> script,
    int palette = 0, bool? gdpr = false, SimDevice device = SimDevice.None, string? urlOpener = null);
