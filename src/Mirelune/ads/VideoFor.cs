/// <summary>What an ad-network rewarded video is shown for.</summary>
public enum VideoFor
{
    PowerUps = 0,
    Money = 1,
    Coin = 2,
    Diamond = 3,
    DubbleCoin = 4,
}
