-- Couriers' names in Latin letters. The romaniser joins syllables with nothing between them ("LinXiaoGang"); here
-- each Chinese character's syllable stands as a word of its own, and letters, digits and signs typed between them
-- stay together as one word: "林小港 Lee" reads "Lin Xiao Gang Lee".
local Convert = VelmorFramework.ConvertHzToPz_Gb2312.Convert

local Names = {}

function Names.Pinyin(name)
  if name == nil or name == "" then return "" end
  -- Text that is not UTF-8 (never from a field or the server, but cheap to be sure of) is romanised whole.
  if utf8.len(name) == nil then return Convert(name) or "" end
  local words, run = {}, {}
  local function endRun()
    if #run > 0 then words[#words + 1] = table.concat(run); run = {} end
  end
  for _, code in utf8.codes(name) do
    local char = utf8.char(code)
    local syllable = Convert(char)
    if syllable ~= char then
      endRun()
      words[#words + 1] = syllable
    elseif char:match("^%s$") then
      endRun()
    else
      run[#run + 1] = char
    end
  end
  endRun()
  return table.concat(words, " ")
end

return Names
