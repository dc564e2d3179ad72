/// <summary>Which login gateway editor logins use.</summary>
public enum CloudServUrl
{
    /// <summary>The shared server on the internal network.</summary>
    内网公共1 = 0,

    /// <summary>The production server of the first publisher.</summary>
    正式服_Quenby = 1,

    /// <summary>The production server of the second publisher.</summary>
    正式服_Ortisa = 2,

    /// <summary>The maker's test server.</summary>
    测试服_Tamsk = 3,
}
