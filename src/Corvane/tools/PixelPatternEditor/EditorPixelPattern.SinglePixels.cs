/*
 * Finds pixels that few neighbours match and blends them into their surroundings. FindSinglePixels
 * fills _singlePixels and uncovers those pixels on the mask; MergeSinglePixels then repaints the
 * listed pixels through PaintSinglePixel and ColorPixel and empties the list. FillMaskPixel
 * handles presses while these pixels are being edited. The methods share the pixel and mask
 * buffers that LoadPattern creates, so a picture must be loaded first.
 */
using Corvane.Engine;

namespace Corvane.Stitch.PixelPatternEditor;

/// <summary>The isolated-pixel tools: find pixels few neighbours share the colour of, and repaint them.</summary>
public partial class EditorPixelPattern
{
    /// <summary>
    /// Reused for each pixel to save allocations. The slots run from the pixel above (index +
    /// width) through above right, right and so on round to above left; null marks a neighbour
    /// outside the picture.
    /// </summary>
    private readonly Color?[] _neighborColors = new Color?[8];
    private readonly int[] _neighborColorsWeight = new int[8];

    /// <summary>Lists, and uncovers on the mask, every pixel with at most that many same-coloured neighbours.</summary>
    public void FindSinglePixels(int maxSameColors)
    {
        _singlePixels.Clear();
        var w = _patternWidth;
        var total = _pixels.Length;
        var covered = _maskColor.A;
        for (var j = 0; j < total; j++)
        {
            // Each pixel starts covered, which wipes the earlier mask; a match below uncovers it
            // again.
            _maskPixels[j] = _maskColor with { A = covered };
            // With width 10, index 23 is x 3 in row 2; its neighbour below is 13 and above is 33.
            // The four flags stop lookups from leaving the buffer or wrapping into the next row.
            var x = j % w;
            var color = _pixels[j];
            var below = j >= w;
            var above = j < total - w;
            var left = x > 0;
            var right = x < w - 1;
            var same = 0;
            if (below && PixelColors.Same(_pixels[j - w], color))
                same++;
            if (left && PixelColors.Same(_pixels[j - 1], color))
                same++;
            if (above && PixelColors.Same(_pixels[j + w], color))
                same++;
            if (right && PixelColors.Same(_pixels[j + 1], color))
                same++;
            if (below && left && PixelColors.Same(_pixels[j - w - 1], color))
                same++;
            if (below && right && PixelColors.Same(_pixels[j - w + 1], color))
                same++;
            if (above && left && PixelColors.Same(_pixels[j + w - 1], color))
                same++;
            if (above && right && PixelColors.Same(_pixels[j + w + 1], color))
                same++;
            // Edge pixels have fewer neighbours: a corner has 3, so a limit of 3 lists every
            // corner of a picture at least 2 pixels wide and high.
            if (same <= maxSameColors)
            {
                _singlePixels.Add(j);
                _maskPixels[j] = _maskColor with { A = 0 };
            }
        }
        if (_colorMaskTexture != null)
        {
            _colorMaskTexture!.SetPixels(_maskPixels);
            _colorMaskTexture.Apply();
        }
        // False keeps the mask just made; true would replace it with the highlighted colour's mask
        // and clear the list.
        MaskOn(false);
    }

    /// <summary>Repaints every listed pixel with its neighbours' most common colour; the history is cleared.</summary>
    public void MergeSinglePixels()
    {
        if (_singlePixels.Count == 0)
            return;
        var w = _patternWidth;
        var total = _pixels.Length;
        // ColorPixel writes into the buffer at once, so a later pixel sees the new colours of
        // neighbours repainted before it.
        foreach (var p in _singlePixels)
        {
            var x = p % w;
            var below = p >= w;
            var above = p < total - w;
            var left = x > 0;
            var right = x < w - 1;
            _neighborColors[0] = above ? _pixels[p + w] : null;
            _neighborColors[1] = above && right ? _pixels[p + w + 1] : null;
            _neighborColors[2] = right ? _pixels[p + 1] : null;
            _neighborColors[3] = below && right ? _pixels[p - w + 1] : null;
            _neighborColors[4] = below ? _pixels[p - w] : null;
            _neighborColors[5] = below && left ? _pixels[p - w - 1] : null;
            _neighborColors[6] = left ? _pixels[p - 1] : null;
            _neighborColors[7] = above && left ? _pixels[p + w - 1] : null;
            PaintSinglePixel(p, _neighborColors, _neighborColorsWeight);
        }
        _singlePixels.Clear();
        // ColorPixel does not upload, so one Apply serves the whole batch.
        _workingTexture!.Apply();
        // These repaints are not recorded, so older steps would no longer match the buffer.
        History?.ClearSteps();
        MaskOff();
    }

    /// <summary>The pixel takes the colour most slots share, ties to the earliest slot; none shared: slot 0, else black.</summary>
    public void PaintSinglePixel(int pixel, Color?[] neighborColors, int[] neighborColorsWeight)
    {
        // Both arrays need at least 8 elements and both are overwritten.
        ArgumentNullException.ThrowIfNull(neighborColors);
        ArgumentNullException.ThrowIfNull(neighborColorsWeight);
        Array.Clear(neighborColorsWeight, 0, 8);
        for (var j = 0; j < 8; j++)
        {
            if (neighborColors[j] is not { } color)
                continue;
            for (var k = 0; k < 8; k++)
                if (k != j && neighborColors[k] is { } other && PixelColors.Same(other, color))
                {
                    // Repeats are folded into the first slot of their colour, so each colour is
                    // counted once. For red, blue, red, blue, blue and three nulls, slot 0 gets
                    // weight 1 and slot 1 gets weight 2, so blue wins.
                    neighborColors[k] = null;
                    neighborColorsWeight[j]++;
                }
        }
        var winner = 0;
        for (var j = 1; j < 8; j++)
            if (neighborColorsWeight[j] > neighborColorsWeight[winner])
                winner = j;
        ColorPixel(pixel, neighborColors[winner] ?? Color.Black);
    }

    /// <summary>Writes one pixel without uploading and reports it; nothing outside the picture or for its own colour.</summary>
    public void ColorPixel(int pixelIndex, Color newColor)
    {
        // Skipping an unchanged colour also avoids reporting a change from a colour to itself.
        if (pixelIndex < 0 || pixelIndex >= _pixels.Length || PixelColors.Same(_pixels[pixelIndex], newColor))
            return;
        var old = _pixels[pixelIndex];
        _workingTexture!.SetPixel(pixelIndex % _patternWidth, pixelIndex / _patternWidth, newColor);
        OnReplaceColorEvent?.Invoke(old, newColor, 1);
        _pixels[pixelIndex] = newColor;
    }

    /// <summary>Covers an uncovered pixel on the mask and starts a covering stroke.</summary>
    public void FillMaskPixel(int x, int y)
    {
        // There is no range check here; PointerLeftButtonDown has already made sure that the point
        // is inside.
        var index = x + y * _patternWidth;
        if (_maskPixels[index].A != 0)
            return;
        _maskPixels[index] = _maskColor;
        _colorMaskTexture!.SetPixel(x, y, _maskPixels[index]);
        _colorMaskTexture.Apply();
        // From here OnFrame carries the stroke on to further pixels. A press on a covered pixel
        // returns earlier and starts no stroke.
        Drawing = true;
    }
}
