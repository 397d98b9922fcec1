namespace Corvane.Stitch;

/// <summary>One configured offer bubble of the colouring screen.</summary>
public class BubbleData
{
    public string RewardName = "";
    public string RewardObject = "";
    public bool Enabled;
    public bool UsedInCycle;
    public bool OneTimeInSession;
    public bool SkipIfNotReady;
    public bool ShowIfNotReady;
    public float BubbleShowTime = 10;
    public int SequenceOrder;
    public float ShowChance;
}

/// <summary>A configured bubble joined to its object on screen.</summary>
public class Bubble(PLACE bubblePlace, RewardBubble bubbleObject, BubbleData bubbleData)
{
    public PLACE bubblePlace = bubblePlace;
    public RewardBubble bubbleObject = bubbleObject;
    public BubbleData bubbleData = bubbleData;

    public bool IsReadyToShow => bubbleData.ShowIfNotReady || bubbleObject.BubbleIsReady();
}
