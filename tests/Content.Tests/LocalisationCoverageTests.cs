/*
 * Loads each registered scene in a host of its own and checks the labels it holds right after
 * loading, before a frame has run. A label with a Localize needs a non-empty text in both
 * languages; one without must either need no translation or match a composing pattern of the
 * table.
 */
using System.Text.RegularExpressions;
using Quor.Content;
using Quor.Platform;

namespace Quor.Tests;

/// <summary>Every text a scene of the game shows as built has its row in both languages.</summary>
public class LocalisationCoverageTests
{
    [Fact]
    public void Every_scenes_fixed_labels_have_a_text_in_English_and_in_Chinese()
    {
        var problems = new List<string>();
        foreach (var scene in ContentRegistry.SceneNames)
        {
            // System.IO.Path is written out because the Path method below hides the name in this
            // class.
            var host = new HeadlessHost(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quor-tests", Guid.NewGuid().ToString("N"), "prefs.json"), 7);
            host.LoadScene(scene);
            var labels = new List<Label>();
            // Inactive labels count as well, since a panel hidden at load may be shown later.
            host.Scene.Collect(labels, includeInactive: true);
            foreach (var label in labels)
            {
                var where = $"{scene}: {Path(label.SceneObject)}";
                if (!label.SceneObject.TryGet<Localize>(out var localize))
                {
                    // The text is matched against the table's keys with {0} standing for one or
                    // more characters, so "得分: 12" is covered by "得分: {0}".
                    if (Localize.Needed(label.text) && !Composed(label.text))
                        problems.Add($"{where} shows \"{label.text}\" without a Localize, and no pattern of the table composes it");
                    continue;
                }
                foreach (var language in new[] { Config.LOCALE_EN, Config.LOCALE_CN })
                    if (!Config.localizeMap.TryGetValue(localize.localizeKey, out var row) || !row.TryGetValue(language, out var text) || text.Length == 0)
                        problems.Add($"{where}: \"{localize.localizeKey}\" has no {language} text in assets/localize.csv");
            }
            // Without this, a scene that built no labels would pass with nothing checked.
            Assert.True(labels.Count > 0, $"{scene} shows no label at all");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    /// <summary>True when a composing pattern of the table ("得分: {0}") makes the text: a screen writes it with Config.Format.</summary>
    private static bool Composed(string text) =>
        Config.localizeMap.Keys.Where(k => k.Contains("{0}", StringComparison.Ordinal))
            .Any(k => Regex.IsMatch(text, "^" + Regex.Escape(k).Replace(@"\{0}", ".+", StringComparison.Ordinal) + "$"));

    private static string Path(SceneObject obj) =>
        obj.Transform.Parent == null ? obj.Name : Path(obj.Transform.Parent.SceneObject) + "/" + obj.Name;
}
