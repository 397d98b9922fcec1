namespace Corvane.Engine.UI;

public class Image : SceneComponent
{
    public float FillAmount { get; set; }
}
