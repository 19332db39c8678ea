using System.Collections;
using Engine;
using Services.Ads;

/// <summary>The outcome of an ad request as the requesting screen hears it.</summary>
public enum AdStatusCode
{
    NoInternet = 0,
    SDKInitFailed = 1,
    ADLoadSuccess = 2,
    ADLoadFailed = 3,
    RewardGranted = 4,
}
