namespace Orvan.Dev;

/// <summary>One client error report as the report endpoint stored it (the form's nine fields and when it arrived).</summary>
public sealed record ClientReport(
    long ServerId,
    long RoleId,
    string RoleName,
    string RoleEnv,
    string ErrorTitle,
    string ErrorContent,
    string ErrorContentCs,
    long ServerNum,
    string AccountName,
    DateTimeOffset Received);
