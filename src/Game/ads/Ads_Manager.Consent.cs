using Tarvok.Platform.Runtime;
using Tarvok.Platform.Services;

namespace Tarvok.Game.ads;

public sealed partial class Ads_Manager
{
    // The consent flow runs beside the ads and never holds them back.
    public void InitializeAdsConsent() =>
        GatherConsent(error => Log.Info(string.IsNullOrEmpty(error)
            ? "Consent status updated: " + Consent.Status
            : "Failed to gather consent with error: " + error));

    /// <summary>Runs the consent flow; <paramref name="onComplete"/> is kept for a caller that wants the outcome and is not called by the flow.</summary>
    public void GatherConsent(Action<string> onComplete)
    {
        var request = new ConsentRequest(UnderAgeOfConsent: false, new ConsentDebugSettings(DebugGeography.Disabled, []));
        Consent.UpdateInfo(request, OnConsentInfoUpdated);
    }

    private void OnConsentInfoUpdated(ConsentError? error)
    {
        if (error is not null)
        {
            // Offline is what the player chose or has: the answer is simply asked for next time.
            if (InternetReachable) Log.Error(error.ToString());
            else Log.Info("Consent information not updated while offline: " + error);
            return;
        }
        if (Consent.IsFormAvailable) LoadConsentForm();
    }

    private void LoadConsentForm() => Consent.LoadForm(OnLoadConsentForm);

    private void OnLoadConsentForm(ConsentForm? consentForm, ConsentError? error)
    {
        if (error is not null)
        {
            Log.Error(error.ToString());
            return;
        }
        _consentForm = consentForm;
        if (Consent.Status == ConsentStatus.Required) consentForm?.Show(OnShowForm);
    }

    private void OnShowForm(ConsentError? error)
    {
        if (error is not null)
        {
            Log.Error(error.ToString());
            return;
        }
        LoadConsentForm();
    }
}
