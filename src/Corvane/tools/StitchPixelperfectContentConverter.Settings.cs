/*
 * Holds the look of the content picture and the preview as two parallel groups of values. The
 * converter parses a file into a separate instance and copies it over the settings in force
 * through OverrideSettings, and copies the other way to write a missing file.
 */
using Corvane.Engine;

namespace Corvane.ContentApp;

public partial class StitchPixelperfectContentConverter
{
    /// <summary>How the converter draws the content picture and the preview; stored as a JSON file in the raw folder.</summary>
    [Serializable]
    public sealed class Settings
    {
        /// <summary>The cut-background state the file was written for; informative, the converter's switch decides.</summary>
        public bool CutBackground;
        /// <summary>
        /// An upper limit for the width: the factor is this divided by the picture's width, rounded
        /// down, so a width of 100 gives 5 and 500 pixels; a wider picture than this throws.
        /// </summary>
        public int ContentSize = 512;
        public bool ContentMonochromeColors;
        public bool ContentReplaceBackgroundColor;
        public Color32 ContentBackgroundColor = new(255, 255, 255);
        public bool ContentUseColorBlend;
        public Color32 ContentColorForBlend = new(255, 255, 255);
        /// <summary>
        /// Counts only without a background picture, whose width otherwise takes its place.
        /// </summary>
        public int PreviewSize = 256;
        public bool PreviewMonochromeColors;
        public bool PreviewReplaceBackgroundColor;
        public Color32 PreviewBackgroundColor = new(255, 255, 255);
        public bool PreviewUseColorBlend;
        public Color32 PreviewColorForBlend = new(255, 255, 255);

        /// <summary>
        /// Copies field by field, so a new setting must be added here too, or its loaded value is
        /// dropped.
        /// </summary>
        public void OverrideSettings(Settings newSettings)
        {
            ArgumentNullException.ThrowIfNull(newSettings);
            CutBackground = newSettings.CutBackground;
            ContentSize = newSettings.ContentSize;
            ContentMonochromeColors = newSettings.ContentMonochromeColors;
            ContentReplaceBackgroundColor = newSettings.ContentReplaceBackgroundColor;
            ContentBackgroundColor = newSettings.ContentBackgroundColor;
            ContentUseColorBlend = newSettings.ContentUseColorBlend;
            ContentColorForBlend = newSettings.ContentColorForBlend;
            PreviewSize = newSettings.PreviewSize;
            PreviewMonochromeColors = newSettings.PreviewMonochromeColors;
            PreviewReplaceBackgroundColor = newSettings.PreviewReplaceBackgroundColor;
            PreviewBackgroundColor = newSettings.PreviewBackgroundColor;
            PreviewUseColorBlend = newSettings.PreviewUseColorBlend;
            PreviewColorForBlend = newSettings.PreviewColorForBlend;
        }
    }
}
