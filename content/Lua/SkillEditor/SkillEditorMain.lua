-- Entry of the skill editor's scripts: reads the sample rows through the stores, puts the skills with their
-- client rows into the editor's chain and plays it. The editor window turns each skill into its orders on the
-- frame after it joins the chain, so the clock starts once a whole frame has passed.
local looper = require 'looper'

SkillEditor = {}

-- The exported effect and skill rows, each skill with its client row, in the chain of the editor state.
function SkillEditor.LoadSkills(state)
  MyStaticEffect.ReWriteAll()
  MyStaticSkill.ReWriteAll()
  local skills = MyStaticSkill.GetSkills()
  local names = {}
  for i = 0, skills.Count - 1 do
    local skill = skills[i]
    skill.Expression = MyStaticSkillClient.GetData(skill.skill_client_id)
    state.AeSkillDataList:Add(skill)
    names[#names + 1] = skill.id .. ' ' .. skill.name_preview
  end
  return names
end

function SkillEditor.PlayWhenReady(art, skillId)
  local frames = 0
  local function start()
    frames = frames + 1
    if frames < 2 then return end
    looper.LateUpdate:Remove(start)
    art:StartPlayTime(skillId, true)
  end
  looper.LateUpdate:Add(start)
end

function Main()
  local art = SkillEditorArt.GetInstance()
  local state = art.SkillVo
  local names = SkillEditor.LoadSkills(state)
  print('SkillEditor: 载入技能 ' .. table.concat(names, ', '))
  io.stdout:flush()
  if state.AeSkillDataList.Count > 0 then SkillEditor.PlayWhenReady(art, state.AeSkillDataList[0].id) end
end

function OnDestroy() end
function OnLevelWasLoaded(scene) end
function OnApplicationPause(paused) end
function OnApplicationFocus(focused) end
function ShowResizeWindowTips() end
