using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.UI;

/// <summary>A testing aid: steps the global time scale through a list of values on each call.</summary>
public class ChangeTimeScale : SceneComponent
{
    public Text? _buttonLabel;
    public List<float> _timeScales = [];
    public int _index;

    protected override void OnCreated()
    {
        if (_timeScales.Count == 0)
            _timeScales = [1f, 0.75f, 0.5f, 0.25f];
        Apply();
    }

    public void SetTimeScale()
    {
        _index++;
        Apply();
    }

    private void Apply()
    {
        // An index set outside the list wraps instead of failing.
        _index = ((_index % _timeScales.Count) + _timeScales.Count) % _timeScales.Count;
        var value = _timeScales[_index];
        Time.TimeScale = Math.Clamp(value, 0f, 1f);
        if (_buttonLabel != null)
            _buttonLabel!.text = string.Format("TimeScale:{0}", value);
    }
}
